/*
 * Builds the SQL that creates the tables and indexes for campaigns, tokens, plays and outgoing
 * mail. A store passes in its two dialect words and lists the resulting text as the first of its
 * migrations, which SqlCampaignStore.InitializeAsync runs once per database. The store's queries
 * lean on the constraints declared here: each ON CONFLICT clause names columns that a primary or
 * unique key covers.
 */
namespace PoleRunner.CampaignServer.Storage;

/// <summary>
/// The store's first schema step, one text for both databases: they differ only in the type of a 64-bit
/// column (times in milliseconds, counts) and in how a row's id is generated.
/// </summary>
internal static class CampaignSchema
{
    /// <summary>
    /// The generatedId text must hold the whole column definition, key included, such as "BIGINT
    /// GENERATED ALWAYS AS IDENTITY PRIMARY KEY". A database that has recorded version 1 does not
    /// run this text again, so a later change of schema belongs in a new step. The CHECK on issued
    /// backs up the conditional count: a write that would pass total_coupons fails.
    /// </summary>
    public static string Tables(string bigInteger, string generatedId) => $"""
        CREATE TABLE campaigns (
            campaign_id TEXT NOT NULL PRIMARY KEY,
            game_id TEXT NOT NULL,
            company_name TEXT NOT NULL,
            description TEXT NOT NULL,
            coupon_code TEXT NOT NULL,
            url TEXT NOT NULL,
            target_country TEXT NOT NULL,
            instruction TEXT NOT NULL,
            total_coupons INTEGER NOT NULL,
            issued INTEGER NOT NULL DEFAULT 0,
            winning_frequency REAL NOT NULL,
            ends_at {bigInteger} NOT NULL,
            version TEXT NOT NULL,
            created_at {bigInteger} NOT NULL,
            CHECK (issued >= 0 AND issued <= total_coupons)
        );
        CREATE INDEX campaigns_by_game ON campaigns (game_id, ends_at);
        CREATE TABLE tokens (
            id {generatedId},
            game_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            campaign_id TEXT NOT NULL REFERENCES campaigns (campaign_id),
            earned_at {bigInteger} NOT NULL,
            UNIQUE (game_id, user_id, campaign_id)
        );
        CREATE INDEX tokens_by_campaign ON tokens (campaign_id);
        CREATE TABLE plays (
            campaign_id TEXT NOT NULL REFERENCES campaigns (campaign_id),
            day TEXT NOT NULL,
            count {bigInteger} NOT NULL,
            PRIMARY KEY (campaign_id, day)
        );
        CREATE TABLE mail_outbox (
            id {generatedId},
            campaign_id TEXT NOT NULL REFERENCES campaigns (campaign_id),
            game_id TEXT NOT NULL,
            address TEXT NOT NULL,
            address_hash TEXT NOT NULL,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at {bigInteger} NOT NULL,
            lease_until {bigInteger} NOT NULL,
            attempts INTEGER NOT NULL,
            failed INTEGER NOT NULL,
            sent_at {bigInteger},
            last_error TEXT
        );
        CREATE INDEX mail_by_address ON mail_outbox (address_hash, created_at);
        CREATE INDEX mail_waiting ON mail_outbox (sent_at, failed, lease_until);
        """;
}
