-- The day's run: one board per UTC day for each time and funds board, every entry verified. A profile's first
-- score of the day on a board is the one that counts; its run is the replay the server played.
CREATE TABLE daily_scores (
    day date NOT NULL,
    board smallint NOT NULL REFERENCES boards (id),
    profile_id bigint NOT NULL REFERENCES profiles (id) ON DELETE CASCADE,
    score bigint NOT NULL,
    run bytea NOT NULL,
    submitted_at timestamptz NOT NULL DEFAULT now(),
    PRIMARY KEY (day, board, profile_id)
);
CREATE INDEX daily_scores_rank ON daily_scores (day, board, score DESC, submitted_at);
-- the streak reads a profile's days
CREATE INDEX daily_scores_profile ON daily_scores (profile_id, day);
