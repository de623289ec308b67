-- The file of every verified run, so that a board entry it set can be watched. sha is the SHA-256 of the file as it
-- was sent, checked again before the file goes out; a run kept before this has no file.
CREATE TABLE run_replays (
    digest bytea PRIMARY KEY REFERENCES verified_runs (digest) ON DELETE CASCADE,
    sha bytea NOT NULL,
    data bytea NOT NULL
);
-- replay files are packed already: stored out of line as they are, not compressed a second time
ALTER TABLE run_replays ALTER COLUMN data SET STORAGE EXTERNAL;

-- The verified run that set a best, when its file is kept. A best raised by another submission no longer has it.
ALTER TABLE bests ADD COLUMN run bytea REFERENCES verified_runs (digest) ON DELETE SET NULL;

CREATE FUNCTION bests_run_gone() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    IF NEW.tie <> OLD.tie THEN NEW.run := NULL; END IF;
    RETURN NEW;
END
$$;

CREATE TRIGGER bests_run_gone BEFORE UPDATE OF score, tie ON bests
    FOR EACH ROW EXECUTE FUNCTION bests_run_gone();
-- a profile removed takes its runs with it: their links are found without reading every best
CREATE INDEX bests_run ON bests (run) WHERE run IS NOT NULL;
