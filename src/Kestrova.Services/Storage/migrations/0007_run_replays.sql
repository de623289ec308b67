-- The replay of each verified run, kept so that anyone can watch the run a board entry came from. Runs verified
-- before this have none.
ALTER TABLE verified_runs ADD COLUMN replay bytea;

-- The verified run a best came from (none for an unverified best).
ALTER TABLE bests ADD COLUMN run bytea REFERENCES verified_runs (digest) ON DELETE SET NULL;
