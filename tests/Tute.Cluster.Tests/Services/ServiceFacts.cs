namespace Tute.Cluster.Tests.Services;

// A test that needs redis-server: skipped, saying so, only where the program is not installed
// (CI installs it).
public sealed class NeedsRedisFactAttribute : FactAttribute
{
    public NeedsRedisFactAttribute()
    {
        if (RedisServer.Installed is null)
            Skip = "redis-server is not installed (apt-get install redis-server)";
    }
}

// A test that needs PostgreSQL's server programs: skipped, saying so, only where they are not installed.
public sealed class NeedsPostgresFactAttribute : FactAttribute
{
    public NeedsPostgresFactAttribute()
    {
        if (PostgresServer.Installed is null)
            Skip = "PostgreSQL's initdb, pg_ctl and postgres are not installed (apt-get install postgresql)";
    }
}

// A test that needs both redis-server and PostgreSQL.
public sealed class NeedsServicesFactAttribute : FactAttribute
{
    public NeedsServicesFactAttribute()
    {
        if (RedisServer.Installed is null || PostgresServer.Installed is null)
            Skip = "redis-server or PostgreSQL is not installed (apt-get install redis-server postgresql)";
    }
}

// A single round of the fault trials, run alone: only when TUTE_CLUSTER_TRIALS names how many rounds of the
// trials to run (the trials themselves run 3 by default), and the services are installed.
public sealed class TrialsFactAttribute : FactAttribute
{
    public const string Variable = "TUTE_CLUSTER_TRIALS";

    public TrialsFactAttribute()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(Variable), out var rounds) || rounds < 1)
            Skip = $"the long fault trials run when {Variable} is set to a number of rounds";
        else if (RedisServer.Installed is null || PostgresServer.Installed is null)
            Skip = "redis-server or PostgreSQL is not installed";
    }
}
