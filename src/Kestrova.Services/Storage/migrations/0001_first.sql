-- Boards are numbered so the rank index stays narrow; the text key is what clients send.
CREATE TABLE boards (
    id smallint PRIMARY KEY,
    key text NOT NULL UNIQUE,
    title text NOT NULL,
    min_score bigint NOT NULL,
    max_score bigint NOT NULL,
    run_field text NOT NULL
);

INSERT INTO boards (id, key, title, min_score, max_score, run_field) VALUES
    (1, 'leaderboard_longest_defense', 'Longest Defense', 0, 2147483647, 'seconds'),
    (2, 'leaderboard_spray__pray', 'Spray & Pray', 0, 2147483647, 'shots'),
    (3, 'leaderboard_rockstar', 'Rockstar', 0, 2147483647, 'asteroids'),
    (4, 'leaderboard_flush_with_cash', 'Flush With Cash', -2147483648, 2147483647, 'funds');

CREATE TABLE profiles (
    id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    name text NOT NULL,
    name_key text NOT NULL UNIQUE,
    password_hash text,
    device_key_hash bytea,
    created_at timestamptz NOT NULL DEFAULT now()
);

-- Only a hash of each token is kept, so a copy of the table signs no one in.
CREATE TABLE sessions (
    token_hash bytea PRIMARY KEY,
    profile_id bigint NOT NULL REFERENCES profiles (id) ON DELETE CASCADE,
    created_at timestamptz NOT NULL DEFAULT now(),
    expires_at timestamptz NOT NULL
);
CREATE INDEX sessions_expiry ON sessions (expires_at);

-- Every submission, kept with its time.
CREATE TABLE scores (
    id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    board smallint NOT NULL REFERENCES boards (id),
    profile_id bigint NOT NULL REFERENCES profiles (id) ON DELETE CASCADE,
    score bigint NOT NULL,
    verified boolean NOT NULL,
    submitted_at timestamptz NOT NULL DEFAULT now()
);
CREATE INDEX scores_profile ON scores (profile_id, board);

-- A player's best per board: what the boards rank. Equal scores share a rank and are listed in the
-- order they were reached: tie is the submission's id negated, so (score, tie) orders the whole board
-- in one direction and one index serves the top and the neighbours either side (compared as
-- board = b AND (score, tie) > (s, t): with board inside the row, the scan would start at the board's first entry).
CREATE TABLE bests (
    board smallint NOT NULL REFERENCES boards (id),
    profile_id bigint NOT NULL REFERENCES profiles (id) ON DELETE CASCADE,
    score bigint NOT NULL,
    tie bigint NOT NULL,
    verified boolean NOT NULL,
    achieved_at timestamptz NOT NULL,
    PRIMARY KEY (board, profile_id)
);
CREATE INDEX bests_rank ON bests (board, score, tie);

-- How many players hold each best score: a rank is 1 + the players on higher scores, summed over the
-- distinct scores above instead of counted over every player above. Kept by a trigger so that every
-- writer, an import too, keeps it right. Bests only rise, so a change locks the lower score's row first
-- and two submissions cannot deadlock.
CREATE TABLE rank_counts (
    board smallint NOT NULL,
    score bigint NOT NULL,
    n bigint NOT NULL,
    PRIMARY KEY (board, score)
);

CREATE FUNCTION bests_count() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    IF TG_OP IN ('UPDATE', 'DELETE') THEN
        UPDATE rank_counts SET n = n - 1 WHERE board = OLD.board AND score = OLD.score;
        DELETE FROM rank_counts WHERE board = OLD.board AND score = OLD.score AND n = 0;
    END IF;
    IF TG_OP IN ('INSERT', 'UPDATE') THEN
        INSERT INTO rank_counts (board, score, n) VALUES (NEW.board, NEW.score, 1)
        ON CONFLICT (board, score) DO UPDATE SET n = rank_counts.n + 1;
    END IF;
    RETURN NULL;
END
$$;

CREATE TRIGGER bests_count AFTER INSERT OR DELETE OR UPDATE OF score ON bests
    FOR EACH ROW EXECUTE FUNCTION bests_count();

CREATE TABLE achievement_progress (
    profile_id bigint NOT NULL REFERENCES profiles (id) ON DELETE CASCADE,
    achievement text NOT NULL,
    progress bigint NOT NULL,
    unlocked_at timestamptz,
    PRIMARY KEY (profile_id, achievement)
);

-- Saved games are rows keyed by their owner, never files: a name cannot reach another profile's saves.
CREATE TABLE saves (
    profile_id bigint NOT NULL REFERENCES profiles (id) ON DELETE CASCADE,
    name text NOT NULL,
    version bigint NOT NULL,
    played_ms bigint NOT NULL,
    description text NOT NULL,
    data bytea NOT NULL,
    modified_at timestamptz NOT NULL,
    PRIMARY KEY (profile_id, name)
);
