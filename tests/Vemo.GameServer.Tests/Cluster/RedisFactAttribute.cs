namespace Vemo.GameServer.Tests.Cluster;

/// <summary>A test that needs Debian's redis-server: reported as skipped, saying why, where it is not installed.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisProcess.FindExecutable() is null)
            Skip = "redis-server is not installed (.ci/run installs it): the two-silo test is skipped";
    }
}
