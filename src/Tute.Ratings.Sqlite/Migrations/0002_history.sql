-- Each rated match's rating for each player, for the rating chart; the ranking by an index.
CREATE TABLE rating_history (
    player_id  TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
    match_id   TEXT NOT NULL,
    rating     REAL NOT NULL,
    deviation  REAL NOT NULL,
    at         INTEGER NOT NULL,
    PRIMARY KEY (player_id, match_id)
);

-- The ratings of matches played before the history was kept: one point, at the last match.
INSERT INTO rating_history (player_id, match_id, rating, deviation, at)
SELECT player_id, '', rating, deviation, last_played FROM ratings WHERE rated_matches > 0 AND last_played IS NOT NULL;

CREATE INDEX ratings_by_rating ON ratings (rating DESC, player_id) WHERE rated_matches > 0;
CREATE INDEX matches_by_winner ON matches (winner_id);
CREATE INDEX matches_by_loser ON matches (loser_id);

-- How many rated players stand in each whole rating point, so a place is a sum over a few thousand
-- rows rather than a count over every player. Kept in the same transaction as the ratings.
CREATE TABLE rating_buckets (
    bucket   INTEGER PRIMARY KEY NOT NULL,
    players  INTEGER NOT NULL
);

INSERT INTO rating_buckets (bucket, players)
SELECT b, count(*) FROM (
    SELECT CAST(rating AS INTEGER) - (rating < CAST(rating AS INTEGER)) AS b FROM ratings WHERE rated_matches > 0
) GROUP BY b;
