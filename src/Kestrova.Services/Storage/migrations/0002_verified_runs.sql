-- Replays the server has played, by the SHA-256 of the file. The scores of one run bring the same replay, which is
-- played once; a replay counts for the profile that sent it first.
CREATE TABLE verified_runs (
    digest bytea PRIMARY KEY,
    profile_id bigint NOT NULL REFERENCES profiles (id) ON DELETE CASCADE,
    seconds double precision NOT NULL,
    shots bigint NOT NULL,
    asteroids bigint NOT NULL,
    funds double precision NOT NULL,
    end_hash text NOT NULL,
    frames integer NOT NULL,
    verified_at timestamptz NOT NULL DEFAULT now()
);

-- Each board takes a run's score once: the same replay sent again would move the achievements on for nothing.
CREATE TABLE run_scores (
    digest bytea NOT NULL REFERENCES verified_runs (digest) ON DELETE CASCADE,
    board smallint NOT NULL REFERENCES boards (id),
    PRIMARY KEY (digest, board)
);
