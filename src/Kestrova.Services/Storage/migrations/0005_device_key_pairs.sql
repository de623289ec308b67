-- A profile made on a device signs in with that device's key pair: only the public half is kept here, so nothing in
-- this table, nor anything a client sends, signs a profile in elsewhere. A bearer key of an earlier client is taken
-- once, to register the key pair that replaces it; the check keeps the two from living side by side.
ALTER TABLE profiles ADD COLUMN device_public_key bytea;
ALTER TABLE profiles ADD CONSTRAINT profiles_one_device_key CHECK (device_public_key IS NULL OR device_key_hash IS NULL);

-- One-time sign-in challenges, by the SHA-256 of their nonce, shared by every instance of the server. Unlogged: a
-- crash forgets the live ones, and their clients ask again.
CREATE UNLOGGED TABLE sign_in_challenges (
    nonce_hash bytea PRIMARY KEY,
    name_key text NOT NULL,
    expires_at timestamptz NOT NULL
);
CREATE INDEX sign_in_challenges_expiry ON sign_in_challenges (expires_at);
