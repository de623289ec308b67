-- A rank is 1 + the players on a higher score. Counting them must not cost as much as there are distinct scores
-- above, and a write must not wait on rows every other writer changes too.
--
-- rank_tree counts players by the leading bits of their score: at level l, prefix = score >> 4l (arithmetic, so
-- negative scores order too) holds the players whose score has that prefix. The players above s are the nodes to the
-- right of s's own prefix among its fifteen siblings, on each of the sixteen levels: at most 240 rows read however
-- many players and however many distinct scores.
--
-- Writers never touch the tree: the trigger on bests appends +1/-1 rows to rank_deltas, which no two writers share,
-- and rank_fold() moves them into the tree in one transaction. A rank reads the tree and the deltas not yet folded in
-- one statement, so it is exact whichever instance folds and whenever.
CREATE TABLE rank_tree (
    board smallint NOT NULL,
    level smallint NOT NULL,
    prefix bigint NOT NULL,
    n bigint NOT NULL,
    PRIMARY KEY (board, level, prefix)
);
-- emptied nodes are removed at the end of each fold
CREATE INDEX rank_tree_empty ON rank_tree (board) WHERE n = 0;

CREATE TABLE rank_deltas (
    board smallint NOT NULL,
    score bigint NOT NULL,
    n integer NOT NULL
);
CREATE INDEX rank_deltas_score ON rank_deltas (board, score);

INSERT INTO rank_tree (board, level, prefix, n)
SELECT board, l, score >> (4 * l), sum(n) FROM rank_counts, generate_series(0, 15) l GROUP BY 1, 2, 3;

DROP TRIGGER bests_count ON bests;
DROP FUNCTION bests_count();
DROP TABLE rank_counts;

CREATE FUNCTION bests_delta() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    IF TG_OP IN ('UPDATE', 'DELETE') THEN
        INSERT INTO rank_deltas (board, score, n) VALUES (OLD.board, OLD.score, -1);
    END IF;
    IF TG_OP IN ('INSERT', 'UPDATE') THEN
        INSERT INTO rank_deltas (board, score, n) VALUES (NEW.board, NEW.score, 1);
    END IF;
    RETURN NULL;
END
$$;

CREATE TRIGGER bests_delta AFTER INSERT OR DELETE OR UPDATE OF score ON bests
    FOR EACH ROW EXECUTE FUNCTION bests_delta();

-- The players on a score above s: the tree's right-hand siblings on every level, and the deltas not yet folded.
-- Each level is its own range scan of the key (a join over the levels may be planned as one scan of the whole tree);
-- plpgsql keeps the plan for the session.
CREATE FUNCTION players_above(b smallint, s bigint) RETURNS bigint LANGUAGE plpgsql STABLE AS $$
BEGIN
    RETURN coalesce((SELECT sum(x.n) FROM generate_series(0, 15) l, LATERAL (
                       SELECT sum(t.n) AS n FROM rank_tree t WHERE t.board = b AND t.level = l AND t.prefix > (s >> (4 * l))
                         AND t.prefix <= CASE WHEN l < 15 THEN ((s >> (4 * l + 4)) << 4) + 15 ELSE 9223372036854775807 END) x), 0)
         + coalesce((SELECT sum(d.n) FROM rank_deltas d WHERE d.board = b AND d.score > s), 0);
END
$$;

-- Moves the pending deltas into the tree. One fold at a time across every instance; one that finds another running
-- leaves the deltas to it. Returns how many deltas were folded.
CREATE FUNCTION rank_fold() RETURNS bigint LANGUAGE plpgsql AS $$
DECLARE folded bigint;
BEGIN
    IF NOT pg_try_advisory_xact_lock(82899100791403) THEN RETURN 0; END IF;
    WITH d AS (DELETE FROM rank_deltas RETURNING board, score, n),
    counted AS (SELECT count(*) AS c FROM d),
    nodes AS (SELECT d.board, l::smallint AS level, d.score >> (4 * l) AS prefix, sum(d.n) AS n
              FROM d, generate_series(0, 15) l GROUP BY 1, 2, 3),
    up AS (INSERT INTO rank_tree AS t (board, level, prefix, n) SELECT * FROM nodes WHERE n <> 0
           ON CONFLICT (board, level, prefix) DO UPDATE SET n = t.n + EXCLUDED.n RETURNING 1)
    SELECT c INTO folded FROM counted, (SELECT count(*) FROM up) u;
    DELETE FROM rank_tree WHERE n = 0;
    RETURN folded;
END
$$;

-- When the profile last wrote: for a while after, its own reads go to the primary rather than a replica behind it.
ALTER TABLE profiles ADD COLUMN wrote_at timestamptz;
