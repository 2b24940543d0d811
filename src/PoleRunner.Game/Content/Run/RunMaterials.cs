/*
 * Holds the materials that the run's builders share, so that road, pieces, runner and finish area
 * draw their colours from one Tuning. The constructor makes them all at once and the properties
 * then hand out those same instances. Plain stands apart: it needs no tuning and returns a new
 * material on every call.
 */
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Run;

/// <summary>The scene's materials, made once per scene build from the tuning colours.</summary>
public sealed class RunMaterials
{
    public RunMaterials(Tuning tuning)
    {
        // Must come first, because Make reads the Tuning property rather than the constructor's
        // parameter.
        Tuning = tuning;
        // Each color carries its symbol, so pieces, the stacked pieces and the runner's body show it too.
        PieceMats = [.. Enumerable.Range(0, 4).Select(i => new Material("Piece" + i, tuning.PieceColor(i)) { Texture = ColorSymbols.Texture(i) })];
        // Indexed by the same colour ids 0 to 3 as PieceMats, so a trail can match its piece;
        // these are see-through and unlit.
        DiffuseMats = [.. Enumerable.Range(0, 4).Select(i => new Material("Trail" + i, tuning.PieceColor(i).WithAlpha(0.55f)) { Transparent = true, Unlit = true })];
        Obstacle = new Material("Obstacle", tuning.NamedColor("obstacle"));
        Road = Make("road");
        RoadStripe = Make("roadStripe");
        Rail = Make("rail");
        Grass = Make("grass");
        Pool = new Material("Pool", tuning.NamedColor("pool").WithAlpha(0.85f)) { Transparent = true, Emission = 0.15f };
        Coin = new Material("Coin", tuning.NamedColor("coin")) { Emission = 0.35f };
        Skin = Make("skin");
        Hair = Make("hair");
        Shorts = Make("shorts");
        Tile = Make("tile");
        TileLit = new Material("TileLit", tuning.NamedColor("tileLit")) { Emission = 0.6f };
        GateFrame = Make("gateFrame");
        White = new Material("White", Color.White);
        Dark = new Material("Dark", new Color(0.16f, 0.15f, 0.22f));
    }

    public Tuning Tuning { get; }

    public Material[] PieceMats { get; }

    public Material[] DiffuseMats { get; }

    public Material Obstacle { get; }

    public Material Road { get; }

    public Material RoadStripe { get; }

    public Material Rail { get; }

    public Material Grass { get; }

    public Material Pool { get; }

    public Material Coin { get; }

    public Material Skin { get; }

    public Material Hair { get; }

    public Material Shorts { get; }

    public Material Tile { get; }

    public Material TileLit { get; }

    public Material GateFrame { get; }

    public Material White { get; }

    public Material Dark { get; }

    /// <summary>A plain lit material of a colour.</summary>
    public static Material Plain(string name, Color color) => new(name, color);

    /// <summary>
    /// The name serves twice: unchanged as the tuning's colour key, and with its first letter
    /// raised as the material's name, so "roadStripe" gives a material called "RoadStripe". It must
    /// not be empty, as the first character is read directly.
    /// </summary>
    private Material Make(string name) => new(char.ToUpperInvariant(name[0]) + name[1..], Tuning.NamedColor(name));
}
