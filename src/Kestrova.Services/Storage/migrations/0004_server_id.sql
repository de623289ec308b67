-- The server's own name, made once: a client keeps its device keys under it, so every address of this server
-- (another host name, a port forward, TLS in front) signs the same profile in.
CREATE TABLE server_identity (
    only_row boolean PRIMARY KEY DEFAULT true CHECK (only_row),
    id uuid NOT NULL DEFAULT gen_random_uuid(),
    created_at timestamptz NOT NULL DEFAULT now()
);
INSERT INTO server_identity DEFAULT VALUES;

-- The key a client gave a score, so the same score sent again (its answer was lost) is kept once.
CREATE TABLE submission_keys (
    profile_id bigint NOT NULL REFERENCES profiles (id) ON DELETE CASCADE,
    key text NOT NULL,
    PRIMARY KEY (profile_id, key)
);

-- From here on a run is kept under the server's hash of what was played (see RunIdentity), no longer the SHA-256 of
-- its file; runs kept before stay under their file's hash.
COMMENT ON COLUMN verified_runs.digest IS 'the run: SHA-256 of its build, scene, seed, start, inputs, frames and end state';
