using Tute.Cluster.Tests.Services;

namespace Tute.Ratings.Tests;

// The behaviour tests' attribute here: they need PostgreSQL's server programs, and say so when absent.
public sealed class StoreFactAttribute : FactAttribute
{
    public StoreFactAttribute()
    {
        if (PostgresServer.Installed is null)
            Skip = "PostgreSQL's initdb, pg_ctl and postgres are not installed (apt-get install postgresql)";
    }
}
