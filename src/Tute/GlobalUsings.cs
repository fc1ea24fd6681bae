// The namespaces nearly every file of the game uses.
global using System.Numerics;
global using Tute.Engine;
global using Tute.Table;
