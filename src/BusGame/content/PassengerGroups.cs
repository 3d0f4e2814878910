using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The passenger groups that wait at a stop: object templates whose direct children are the passengers, a few
/// per task kind, each group a different mix of people who look like their kind (school children with
/// backpacks in their school's colours, commuters in suits and coats, workers in hi-vis and hard hats, tourists
/// in bright shirts and sun hats behind a guide with a flag). A group stands in a loose cluster along the
/// pavement, facing +Z (the road, as the stand point it is cloned at faces).
/// </summary>
public static class PassengerGroups
{
    /// <summary>Templates per kind; the level manager never draws the first, so three can be drawn.</summary>
    public const int PerKind = 4;

    private static readonly int[][] Sizes =
    {
        new[] { 5, 4, 6, 3 }, // school children
        new[] { 3, 5, 4, 6 }, // commuters
        new[] { 5, 4, 6, 3 }, // workers
        new[] { 4, 6, 5, 3 }, // tourists
    };

    private static readonly Color[] Skins = Hex("#8D5524", "#C68642", "#E0AC69", "#F1C27D", "#FFDBAC", "#5C3A21");
    private static readonly Color[] Bright = Hex("#E53935", "#1E88E5", "#43A047", "#8E24AA", "#FB8C00", "#FDD835");
    private static readonly (Color Main, Color Second)[] Schools =
    {
        (Color.FromHex("#1F3F8A"), Color.FromHex("#B02E26")),
        (Color.FromHex("#2E7D4F"), Color.FromHex("#E8C547")),
        (Color.FromHex("#7A1F2B"), Color.FromHex("#8C9096")),
    };
    private static readonly Color[] Suits = Hex("#3A3F47", "#24324A", "#5B6370", "#2F2F33");
    private static readonly Color[] Coats = Hex("#9A7B4F", "#1E1F22", "#C8B89A", "#4A4F57");
    private static readonly Color[] WorkShirts = Hex("#34495E", "#5D6D7E", "#2C3E50");
    private static readonly Color[] Vests = Hex("#F28C1D", "#D7E21D");
    private static readonly Color[] HardHats = Hex("#F5F5F0", "#F2C81D", "#F28C1D", "#1F6FB2");
    private static readonly Color[] Shirts = Hex("#E34B6B", "#2BA6A0", "#F2B705", "#7E57C2", "#4CAF50", "#FF7043", "#29B6F6");
    private static readonly Color[] Straw = Hex("#E8D6A0", "#F4F1E8");

    public static string Folder(Tasks kind) => kind switch
    {
        Tasks.SchoolBus => "Students",
        Tasks.CityPassengers => "Commuters",
        Tasks.FactoryWorkers => "Workers",
        _ => "Tourists",
    };

    /// <summary>Resource path of group <paramref name="index"/> of <paramref name="kind"/>.</summary>
    public static string PathOf(Tasks kind, int index) => $"CityBus/Passengers/{Folder(kind)} {index}";

    public static void Register(Runtime runtime)
    {
        foreach (var kind in Enum.GetValues<Tasks>())
            for (int i = 0; i < PerKind; i++)
            {
                var (k, n) = (kind, i);
                runtime.Templates.Register(PathOf(k, n), () => Build(k, n));
            }
    }

    /// <summary>The registered groups of <paramref name="kind"/> in order (registering them first if needed).</summary>
    public static List<Template> For(Runtime runtime, Tasks kind)
    {
        if (!runtime.Templates.Has(PathOf(kind, 0))) Register(runtime);
        var list = new List<Template>(PerKind);
        for (int i = 0; i < PerKind; i++) list.Add(runtime.Templates.Get(PathOf(kind, i))!);
        return list;
    }

    /// <summary>Group <paramref name="index"/> of <paramref name="kind"/>, always the same people in the same places.</summary>
    public static GameObject Build(Tasks kind, int index)
    {
        var root = new GameObject($"{Folder(kind)} {index}");
        var rng = new Random(101 * ((int)kind + 1) + index);
        int count = Sizes[(int)kind][index % PerKind];
        float spacing = 0.85f;
        for (int i = 0; i < count; i++)
        {
            var look = Look(kind, index, i, rng);
            var p = PassengerModels.Build(root.transform, $"{Singular(kind)} {i + 1}", look, (float)rng.NextDouble());
            float x = (i - (count - 1) / 2f) * spacing + (float)(rng.NextDouble() - 0.5) * 0.25f;
            float z = (i % 2 == 0 ? -0.2f : 0.25f) + (float)(rng.NextDouble() - 0.5) * 0.2f;
            p.transform.localPosition = new Vector3(x, 0, z);
            p.transform.localEulerAngles = new Vector3(0, (float)(rng.NextDouble() - 0.5) * 40f, 0);
        }
        return root;
    }

    /// <summary>A handful of typical looks of <paramref name="kind"/>, for the passengers seated in a bus.</summary>
    public static PassengerLook[] Palette(Tasks kind)
    {
        var rng = new Random(7 + (int)kind);
        var looks = new PassengerLook[8];
        for (int i = 0; i < looks.Length; i++) looks[i] = Look(kind, 1, i + 1, rng);
        return looks;
    }

    private static string Singular(Tasks kind) => kind switch
    {
        Tasks.SchoolBus => "Student",
        Tasks.CityPassengers => "Commuter",
        Tasks.FactoryWorkers => "Worker",
        _ => "Tourist",
    };

    private static PassengerLook Look(Tasks kind, int group, int member, Random rng)
    {
        var skin = Pick(Skins, rng);
        switch (kind)
        {
            case Tasks.SchoolBus:
            {
                // Group 2 has its teacher along.
                if (group == 2 && member == 0)
                    return new PassengerLook(1.72f, Color.FromHex("#6D4C41"), Color.FromHex("#3E4A5A"), skin, Color.FromHex("#2A1E18"),
                        PassengerGear.ShoulderBag, Color.FromHex("#8D6E63"));
                var school = Schools[group % Schools.Length];
                var gear = PassengerGear.Backpack | (rng.NextDouble() < 0.35 ? PassengerGear.Cap : PassengerGear.None);
                return new PassengerLook(1.15f + (float)rng.NextDouble() * 0.3f, member % 3 == 2 ? school.Second : school.Main,
                    rng.NextDouble() < 0.5 ? Color.FromHex("#555A62") : Color.FromHex("#23283A"), skin, Color.FromHex("#151515"), gear,
                    Pick(Bright, rng), school.Main);
            }
            case Tasks.CityPassengers:
            {
                bool coat = rng.NextDouble() < 0.5;
                var suit = Pick(Suits, rng);
                var gear = (coat ? PassengerGear.Coat : PassengerGear.None)
                           | (rng.NextDouble() < 0.6 ? PassengerGear.Briefcase : PassengerGear.ShoulderBag);
                var bag = gear.HasFlag(PassengerGear.Briefcase)
                    ? (rng.NextDouble() < 0.5 ? Color.FromHex("#5C3A21") : Color.FromHex("#1A1A1A"))
                    : Color.FromHex("#7A5C45");
                return new PassengerLook(1.65f + (float)rng.NextDouble() * 0.23f, coat ? Pick(Coats, rng) : suit, suit, skin,
                    rng.NextDouble() < 0.5 ? Color.FromHex("#111111") : Color.FromHex("#4E3524"), gear, bag);
            }
            case Tasks.FactoryWorkers:
            {
                var gear = PassengerGear.HiVis | PassengerGear.HardHat | PassengerGear.Boots
                           | (member == 1 ? PassengerGear.ShoulderBag : PassengerGear.None);
                return new PassengerLook(1.7f + (float)rng.NextDouble() * 0.2f, Pick(WorkShirts, rng),
                    rng.NextDouble() < 0.6 ? Color.FromHex("#2F3D55") : Color.FromHex("#6B5B3E"), skin, Color.FromHex("#4E3524"), gear,
                    Pick(Vests, rng), Pick(HardHats, rng));
            }
            default:
            {
                // The first of every tour group is its guide, in the company's polo and cap, carrying the flag.
                if (member == 0)
                    return new PassengerLook(1.74f, Color.FromHex("#00897B"), Color.FromHex("#3E4A5A"), skin, Color.FromHex("#2A2A2A"),
                        PassengerGear.Cap | PassengerGear.Flag, group % 2 == 0 ? Color.FromHex("#FFC107") : Color.FromHex("#E53935"), Color.FromHex("#00695C"));
                var gear = PassengerGear.Shorts | PassengerGear.SunHat
                           | (rng.NextDouble() < 0.55 ? PassengerGear.Camera : PassengerGear.None)
                           | (rng.NextDouble() < 0.3 ? PassengerGear.Backpack : PassengerGear.None);
                return new PassengerLook(1.55f + (float)rng.NextDouble() * 0.3f, Pick(Shirts, rng),
                    rng.NextDouble() < 0.5 ? Color.FromHex("#C8B27D") : Color.FromHex("#4A6FA5"), skin, Color.FromHex("#F0F0F0"), gear,
                    Pick(Bright, rng), Pick(Straw, rng));
            }
        }
    }

    private static Color Pick(Color[] colors, Random rng) => colors[rng.Next(colors.Length)];

    private static Color[] Hex(params string[] hex) => Array.ConvertAll(hex, Color.FromHex);
}
