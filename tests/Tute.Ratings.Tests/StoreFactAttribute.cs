namespace Tute.Ratings.Tests;

// The behaviour tests' attribute: the SQLite store needs nothing more than a temporary folder.
public sealed class StoreFactAttribute : FactAttribute;
