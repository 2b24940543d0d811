namespace PoleRunner.CampaignServer.Tests;

/// <summary>
/// The databases a test runs on: SQLite always, PostgreSQL when ./test.sh (or the developer) put a
/// connection string in POLERUNNER_TEST_POSTGRES.
/// </summary>
public static class StoreKinds
{
    public const string Variable = "POLERUNNER_TEST_POSTGRES";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static TheoryData<CampaignStorage> All
    {
        get
        {
            var data = new TheoryData<CampaignStorage> { CampaignStorage.Sqlite };
            if (PostgresConnection is not null)
            {
                data.Add(CampaignStorage.Postgres);
            }

            return data;
        }
    }
}

/// <summary>Runs only with a PostgreSQL connection string; otherwise one skipped test says why.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (StoreKinds.PostgresConnection is null)
        {
            Skip = $"PostgreSQL storage tests skipped: {StoreKinds.Variable} is not set (./test.sh sets it when PostgreSQL can be started)";
        }
    }
}
