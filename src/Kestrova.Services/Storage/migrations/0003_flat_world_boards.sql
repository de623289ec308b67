-- The flat world keeps boards of its own. Its kills are enemies; the run reports them where the asteroid field's go,
-- so the same run check and funds rule read them.
INSERT INTO boards (id, key, title, min_score, max_score, run_field) VALUES
    (5, 'leaderboard_flat_longest_defense', 'Longest Defense', 0, 2147483647, 'seconds'),
    (6, 'leaderboard_flat_spray__pray', 'Spray & Pray', 0, 2147483647, 'shots'),
    (7, 'leaderboard_flat_enemies', 'Exterminator', 0, 2147483647, 'asteroids'),
    (8, 'leaderboard_flat_flush_with_cash', 'Flush With Cash', -2147483648, 2147483647, 'funds')
ON CONFLICT DO NOTHING;
