using Tute.Ratings.Sqlite;

namespace Tute.Server;

/// <summary>Where the server keeps its own data: the database of players, ratings and results.</summary>
internal sealed class DataSettings
{
    /// <summary>The data folder; empty means tute-server in the user's data folder (XDG_DATA_HOME or ~/.local/share on Linux).</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The data folder in full.</summary>
    public string Folder => DataFolder.Length > 0
        ? Path.GetFullPath(DataFolder)
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "tute-server");

    /// <summary>The database file in the data folder.</summary>
    public string Database => Path.Combine(Folder, SqliteRatingStore.FileName);
}
