namespace Tute.Server.Cluster;

// A running match holds a reminder, so that when its silo is lost the cluster wakes it on another one
// within a period, even if neither device sends anything: its clock and its seat checks then go on.
internal static class MatchWatch
{
    private const string Name = "running";

    public static Task Watch(Grain grain, ClusterSettings settings)
    {
        var period = TimeSpan.FromSeconds(settings.WakeSeconds);
        return grain.RegisterOrUpdateReminder(Name, period, period);
    }

    public static async Task Unwatch(Grain grain)
    {
        if (await grain.GetReminder(Name) is { } reminder)
            await grain.UnregisterReminder(reminder);
    }
}
