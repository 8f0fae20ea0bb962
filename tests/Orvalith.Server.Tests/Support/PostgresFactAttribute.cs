namespace Orvalith.Server.Tests.Support;

/// <summary>A fact that needs PostgreSQL; reported as skipped, with the reason, when ORVALITH_TEST_PG is unset.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestStores.PostgresConnectionString is null)
        {
            Skip = "ORVALITH_TEST_PG is not set: the PostgreSQL store tests are skipped (.ci/run sets it).";
        }
    }
}
