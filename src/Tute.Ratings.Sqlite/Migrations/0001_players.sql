-- Players, their ratings and the finished matches. Times are Unix milliseconds.
CREATE TABLE players (
    id          TEXT PRIMARY KEY NOT NULL,
    name        TEXT NOT NULL,
    first_seen  INTEGER NOT NULL
);

CREATE TABLE ratings (
    player_id      TEXT PRIMARY KEY NOT NULL REFERENCES players(id) ON DELETE CASCADE,
    rating         REAL NOT NULL,
    deviation      REAL NOT NULL,
    volatility     REAL NOT NULL,
    rated_matches  INTEGER NOT NULL DEFAULT 0,
    last_played    INTEGER
);

-- A deleted player's id becomes NULL here; the opponent's result stays.
CREATE TABLE matches (
    id            TEXT PRIMARY KEY NOT NULL,
    winner_id     TEXT,
    loser_id      TEXT,
    end_reason    INTEGER NOT NULL,
    rated         INTEGER NOT NULL,
    winner_games  INTEGER NOT NULL,
    loser_games   INTEGER NOT NULL,
    ended_at      INTEGER NOT NULL
);
