namespace Tute.Engine;

/// <summary>The named sorting layers, drawn in this order.</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    public const string UI = "UI";
    public const string Labels = "Labels";

    /// <summary>The layer's numeric value; unknown names sort with "Default".</summary>
    public static int ValueOf(string name) => name switch
    {
        UI => 1,
        Labels => 2,
        _ => 0,
    };
}
