/*
 * Builds a passenger out of simple shapes, and the flat figures shown in a bus's windows. Build
 * derives every main body measure from the look's height, hangs arms and legs on pivots through
 * Limb, adds gear as child parts, and then hands the pivots to a Rig. The Rig's clips write to
 * those pivots and to the inner "Figure" object, while the root, which carries the collider,
 * animator and AI controller, is left alone. Seated works separately: it takes looks from
 * PassengerGroups.Palette, places them by the window slots of a finished BusBody and needs no rig.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>What a passenger wears and carries beyond clothes.</summary>
[Flags]
public enum PassengerGear
{
    /// <summary>
    /// The members are single bits combined with | and read with HasFlag. A new member needs the
    /// next free power of two, 4096. HasFlag(None) is true for every value, so it cannot test for
    /// "no gear".
    /// </summary>
    None = 0,
    Backpack = 1,
    Briefcase = 2,
    Coat = 4,
    HiVis = 8,
    HardHat = 16,
    Boots = 32,
    SunHat = 64,
    Camera = 128,
    Flag = 256,
    Cap = 512,
    Shorts = 1024,
    ShoulderBag = 2048,
}

/// <summary>One passenger's look: height in metres, colours, and gear.</summary>
public readonly record struct PassengerLook(float Height, Color Top, Color Legs, Color Skin, Color Shoes, PassengerGear Gear,
    Color Accent = default, Color Hat = default);

/// <summary>
/// People built from shapes, each standing on its own origin and facing +Z, with an animator whose bool "Walk"
/// swings the legs and arms with a bob and whose idle (both bools false) sways gently; "StandIdel" holds the
/// figure still. Also the seated passengers that a bus shows in its windows once a group has boarded.
/// </summary>
public static class PassengerModels
{
    /// <summary>
    /// BuildController declares the two bools under exactly these strings, so code that sets them
    /// has to use the same spelling.
    /// </summary>
    public const string WalkParameter = "Walk";
    public const string StandParameter = "StandIdel";
    public const string Tag = "Passanger";
    /// <summary>
    /// One unit of Stride's phase is a full cycle of two steps, one for each leg, so a single step
    /// takes 0.3 seconds if the clip plays at normal speed.
    /// </summary>
    public const float WalkCycleSeconds = 0.6f;

    private static readonly Color Reflective = Color.FromHex("#D9DEE3");
    private static readonly Color Hair = Color.FromHex("#2B1E16");

    /// <summary>A walking, swaying passenger with its controller, capsule and animator, under <paramref name="parent"/>.</summary>
    public static GameObject Build(Transform? parent, string name, PassengerLook look, float phase)
    {
        var root = new GameObject(name) { tag = Tag };
        // Without keeping the world position, the passenger starts at its parent's origin and the
        // caller can set a local place. A null parent leaves it as a root object.
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
        float h = look.Height;
        // Leg and torso reach 0.77 of the height, the neck gap 0.79 and the head 0.92; the rest is
        // left for hair and hats. At 1.8 m the head therefore ends at about 1.66 m.
        float leg = 0.47f * h, torso = 0.3f * h, head = 0.13f * h, shoulders = 0.25f * h, armLen = 0.38f * h;
        // The floor of 0.07 keeps small children's limbs from getting too thin: at 1.15 m the
        // share would be 0.069. It stops mattering above roughly 1.17 m.
        float limb = MathF.Max(0.07f, 0.06f * h), hip = leg, neckTop = leg + torso + 0.02f * h;

        // This inner object takes the bob and sway, so the animation never fights with code that
        // moves or turns the root.
        var figure = new GameObject("Figure");
        figure.transform.SetParent(root.transform, worldPositionStays: false);
        var f = figure.transform;

        // With shorts the whole leg is skin-coloured, and the loop below puts a wider box in the
        // trouser colour over its upper part.
        var legL = Limb(f, "Leg L", new Vector3(-limb * 0.7f, hip, 0), leg, limb * 1.15f, look.Gear.HasFlag(PassengerGear.Shorts) ? look.Skin : look.Legs);
        var legR = Limb(f, "Leg R", new Vector3(limb * 0.7f, hip, 0), leg, limb * 1.15f, look.Gear.HasFlag(PassengerGear.Shorts) ? look.Skin : look.Legs);
        foreach (var l in new[] { legL, legR })
        {
            bool boots = look.Gear.HasFlag(PassengerGear.Boots);
            // The centre sits half the shoe's own height above the end of the leg (0.04 of 0.08,
            // or 0.07 of 0.14 for boots), so the sole rests on the ground at y = 0. Change both
            // numbers together.
            Part(l, boots ? "Boot" : "Shoe", ShapeKind.Box, new Vector3(0, -leg + (boots ? 0.07f : 0.04f), 0.04f),
                new Vector3(limb * (boots ? 1.5f : 1.3f), boots ? 0.14f : 0.08f, boots ? 0.26f : 0.22f), look.Shoes);
            if (look.Gear.HasFlag(PassengerGear.Shorts))
                Part(l, "Shorts", ShapeKind.Box, new Vector3(0, -leg * 0.22f, 0), new Vector3(limb * 1.5f, leg * 0.45f, limb * 1.5f), look.Legs);
        }
        Part(f, "Hips", ShapeKind.Box, new Vector3(0, hip - 0.02f * h, 0), new Vector3(limb * 2.8f, 0.07f * h, limb * 1.6f), look.Legs);
        // The coat lengthens the torso box downwards only. Its centre drops by half of coatDrop
        // while its height grows by all of it, so the top stays at 0.77 of the height and the hem
        // moves from 0.47 to 0.31.
        float coatDrop = look.Gear.HasFlag(PassengerGear.Coat) ? 0.16f * h : 0f;
        Part(f, look.Gear.HasFlag(PassengerGear.Coat) ? "Coat" : "Torso", ShapeKind.Box, new Vector3(0, leg + (torso - coatDrop) / 2, 0),
            new Vector3(shoulders, torso + coatDrop, 0.13f * h), look.Top);
        if (look.Gear.HasFlag(PassengerGear.HiVis))
        {
            // Three centimetres wider and deeper than the torso, so the two surfaces do not
            // coincide and flicker; the stripes are larger again for the same reason. Child sizes
            // are given in full, as a parent's shape size does not scale its children.
            var vest = Part(f, "Hi-vis vest", ShapeKind.Box, new Vector3(0, leg + torso * 0.52f, 0), new Vector3(shoulders + 0.03f, torso * 0.82f, 0.13f * h + 0.03f), look.Accent);
            vest.GetComponent<MeshRenderer>()!.emissiveColor = Color.Lerp(look.Accent, Color.black, 0.82f);
            foreach (var y in new[] { -0.18f, 0.12f })
                Part(vest.transform, "Reflective stripe", ShapeKind.Box, new Vector3(0, y * torso, 0), new Vector3(shoulders + 0.045f, 0.035f, 0.13f * h + 0.045f), Reflective)
                    .GetComponent<MeshRenderer>()!.emissiveColor = new Color(0.2f, 0.2f, 0.2f);
        }
        Part(f, "Neck", ShapeKind.Box, new Vector3(0, neckTop - 0.01f * h, 0), new Vector3(0.05f * h, 0.04f * h, 0.05f * h), look.Skin);
        var headPart = Part(f, "Head", ShapeKind.Sphere, new Vector3(0, neckTop + head / 2, 0), new Vector3(head * 0.9f, head, head * 0.95f), look.Skin);
        Part(headPart.transform, "Hair", ShapeKind.Sphere, new Vector3(0, head * 0.14f, -head * 0.08f), new Vector3(head * 0.94f, head * 0.78f, head * 0.92f), Hair);
        // Hats hang on the head, so their offsets are measured from its centre in units of head
        // size.
        Hats(headPart.transform, look, head);

        // The offset of 0.45 limb is just over half the arm's thickness of 0.85 limb, which puts
        // the arm directly beside the torso without cutting into it.
        float shoulderY = leg + torso - 0.03f * h, armX = shoulders / 2 + limb * 0.45f;
        var armL = Limb(f, "Arm L", new Vector3(-armX, shoulderY, 0), armLen, limb * 0.85f, look.Top);
        var armR = Limb(f, "Arm R", new Vector3(armX, shoulderY, 0), armLen, limb * 0.85f, look.Top);
        foreach (var a in new[] { armL, armR })
            Part(a, "Hand", ShapeKind.Sphere, new Vector3(0, -armLen, 0), new Vector3(limb, limb, limb), look.Skin);

        if (look.Gear.HasFlag(PassengerGear.Backpack))
        {
            // Half the body's depth is 0.065 of the height and half the pack's is 0.08 m, so an
            // offset of 0.09 leaves a one-centimetre gap behind the back.
            var pack = Part(f, "Backpack", ShapeKind.Box, new Vector3(0, leg + torso * 0.5f, -0.065f * h - 0.09f), new Vector3(shoulders * 0.8f, torso * 0.75f, 0.16f), look.Accent);
            Part(pack.transform, "Backpack pocket", ShapeKind.Box, new Vector3(0, -torso * 0.15f, -0.085f), new Vector3(shoulders * 0.6f, torso * 0.3f, 0.04f), Color.Lerp(look.Accent, Color.black, 0.3f));
        }
        if (look.Gear.HasFlag(PassengerGear.Briefcase))
        {
            // Parented to the right arm, so it swings with the hand, whereas the shoulder bag
            // below hangs on the figure and follows only its bob and sway.
            var c = Part(armR, "Briefcase", ShapeKind.Box, new Vector3(0.04f, -armLen - 0.14f, 0), new Vector3(0.09f, 0.28f, 0.4f), look.Accent);
            Part(c.transform, "Briefcase handle", ShapeKind.Box, new Vector3(0, 0.16f, 0), new Vector3(0.03f, 0.04f, 0.14f), Color.FromHex("#1A1A1A"));
        }
        if (look.Gear.HasFlag(PassengerGear.ShoulderBag))
            Part(f, "Shoulder bag", ShapeKind.Box, new Vector3(-armX - 0.05f, leg + 0.02f * h, 0), new Vector3(0.08f, 0.22f, 0.3f), look.Accent);
        if (look.Gear.HasFlag(PassengerGear.Camera))
        {
            var cam = Part(f, "Camera", ShapeKind.Box, new Vector3(0, leg + torso * 0.62f, 0.065f * h + 0.05f), new Vector3(0.14f, 0.09f, 0.07f), Color.FromHex("#1C1D20"));
            Part(cam.transform, "Lens", ShapeKind.Cylinder, new Vector3(0, 0, 0.05f), new Vector3(0.06f, 0.05f, 0.06f), Color.FromHex("#3B4652"))
                .transform.localEulerAngles = new Vector3(90, 0, 0);
        }
        // The guide holds the flag high, so the group can follow it; that arm does not swing.
        float raise = 0;
        if (look.Gear.HasFlag(PassengerGear.Flag))
        {
            // The arm hangs along its own -Y, so turning it by -165 degrees about X points it
            // almost straight up and a little forward. The pole and flag are placed further along
            // -Y and so end up above the hand. Zero is reserved to mean that the arm swings
            // normally.
            raise = -165f;
            var pole = Part(armR, "Flag pole", ShapeKind.Cylinder, new Vector3(0, -armLen - 0.35f, 0), new Vector3(0.03f, 1.1f, 0.03f), Color.FromHex("#C8CCD0"));
            var flag = Part(pole.transform, "Flag", ShapeKind.Box, new Vector3(0, -0.4f, 0.22f), new Vector3(0.02f, 0.3f, 0.42f), look.Accent);
            flag.GetComponent<MeshRenderer>()!.emissiveColor = Color.Lerp(look.Accent, Color.black, 0.7f);
        }

        var capsule = root.AddComponent<CapsuleCollider>();
        // The minimum of 0.2 m applies to people shorter than 1.28 m; at 1.75 m the radius is
        // about 0.26 m.
        capsule.radius = MathF.Max(0.2f, shoulders / 2 + 0.04f);
        capsule.height = h;
        capsule.center = new Vector3(0, h / 2, 0);

        var animator = root.AddComponent<Animator>();
        // Each passenger needs its own rig and controller, because the clips hold references to
        // this one's joints.
        var rig = new Rig(figure.transform, legL, legR, armL, armR, raise, h, phase);
        animator.runtimeAnimatorController = rig.BuildController();

        var ai = root.AddComponent<PassangerAIController>();
        ai.m_Animator = animator;
        ai.m_collider = capsule;
        return root;
    }

    private static void Hats(Transform head, PassengerLook look, float size)
    {
        var g = look.Gear;
        // The first match wins, so a look with several hat flags wears one hat: hard hat before
        // sun hat before cap.
        if (g.HasFlag(PassengerGear.HardHat))
        {
            Part(head, "Hard hat", ShapeKind.Sphere, new Vector3(0, size * 0.3f, 0), new Vector3(size * 1.08f, size * 0.72f, size * 1.12f), look.Hat);
            Part(head, "Hard hat brim", ShapeKind.Cylinder, new Vector3(0, size * 0.22f, size * 0.06f), new Vector3(size * 1.3f, 0.02f, size * 1.4f), look.Hat);
        }
        else if (g.HasFlag(PassengerGear.SunHat))
        {
            Part(head, "Sun hat brim", ShapeKind.Cylinder, new Vector3(0, size * 0.36f, 0), new Vector3(size * 2.3f, 0.02f, size * 2.3f), look.Hat);
            Part(head, "Sun hat crown", ShapeKind.Cylinder, new Vector3(0, size * 0.5f, 0), new Vector3(size * 0.95f, size * 0.3f, size * 0.95f), look.Hat);
            // The band shares the accent colour with the bag or backpack, so a tourist's backpack
            // matches the hat band.
            Part(head, "Hat band", ShapeKind.Cylinder, new Vector3(0, size * 0.4f, 0), new Vector3(size * 0.98f, size * 0.07f, size * 0.98f), look.Accent);
        }
        else if (g.HasFlag(PassengerGear.Cap))
        {
            Part(head, "Cap", ShapeKind.Sphere, new Vector3(0, size * 0.32f, 0), new Vector3(size * 0.98f, size * 0.55f, size * 1.0f), look.Hat);
            Part(head, "Cap peak", ShapeKind.Box, new Vector3(0, size * 0.26f, size * 0.5f), new Vector3(size * 0.7f, 0.02f, size * 0.38f), look.Hat);
        }
    }

    /// <summary>A limb hanging from a joint at <paramref name="joint"/>: the returned pivot turns about X.</summary>
    private static Transform Limb(Transform parent, string name, Vector3 joint, float length, float thickness, Color color)
    {
        var pivot = new GameObject(name);
        pivot.transform.SetParent(parent, worldPositionStays: false);
        pivot.transform.localPosition = joint;
        // The box is centred half a length below the pivot, so its top end stays at the joint and
        // turning the pivot swings the far end.
        Part(pivot.transform, name + " shape", ShapeKind.Box, new Vector3(0, -length / 2, 0), new Vector3(thickness, length, thickness), color);
        return pivot.transform;
    }

    /// <summary>The joints a passenger's clips pose, and the clips themselves.</summary>
    private sealed class Rig(Transform figure, Transform legL, Transform legR, Transform armL, Transform armR, float flagArm, float height, float phase)
    {
        /// <summary>
        /// Largest swing in degrees to either side, reached when the stride's sine is 1 or -1.
        /// </summary>
        private const float LegSwing = 32f, ArmSwing = 24f;

        public AnimatorController BuildController()
        {
            var c = new AnimatorController();
            c.AddBool(WalkParameter);
            c.AddBool(StandParameter);
            var idle = c.AddState("Idle", new AnimationClip("Idle", 2.8f, Sway, loop: true));
            var stand = c.AddState("Stand", new AnimationClip("Stand", 1f, _ => Pose(0, 0, 0, 0), loop: true));
            var walk = c.AddState("Walk", new AnimationClip("Walk", WalkCycleSeconds, Stride, loop: true));
            c.defaultState = idle;
            idle.AddTransition(walk).WhenBool(WalkParameter, true);
            stand.AddTransition(walk).WhenBool(WalkParameter, true);
            // Walk leaves only to Idle, so a passenger that stops with the stand bool set passes
            // through Idle before holding still. Walking can start from Idle or Stand directly.
            walk.AddTransition(idle).WhenBool(WalkParameter, false);
            idle.AddTransition(stand).WhenBool(StandParameter, true);
            stand.AddTransition(idle).WhenBool(StandParameter, false);
            return c;
        }

        // Waiting: weight shifting from foot to foot, arms hanging loose.
        private void Sway(float t)
        {
            // The phase is a fraction of a cycle, so 0.25 starts at the full lean. Different
            // phases keep a group from swaying in step.
            float a = MathF.Sin((t + phase) * 2f * MathF.PI);
            Pose(0, a * 2.5f, a * 1.5f, 0);
        }

        // Walking: legs and arms swing in opposition, the body rises at each step.
        private void Stride(float t)
        {
            float s = MathF.Sin((t + phase) * 2f * MathF.PI);
            // The body is highest when the legs pass each other and back at zero when they are
            // spread furthest. The absolute value gives two rises per cycle, each about 6 cm for a
            // height of 1.75 m.
            float bob = MathF.Abs(MathF.Cos((t + phase) * 2f * MathF.PI)) * 0.035f * height;
            Pose(s, 0, 0, bob);
        }

        /// <summary>
        /// Every clip goes through here and every joint is written each time, so nothing from the
        /// previous state's pose is left behind. The lean turns about the figure's origin at the
        /// feet, which therefore stay in place.
        /// </summary>
        private void Pose(float swing, float swayDegrees, float armSway, float bob)
        {
            Turn(legL, swing * LegSwing);
            Turn(legR, -swing * LegSwing);
            Turn(armL, -swing * ArmSwing + armSway);
            // A raised flag arm keeps its fixed angle in all states; otherwise this arm mirrors
            // the left one.
            Turn(armR, flagArm != 0 ? flagArm : swing * ArmSwing - armSway);
            figure.localPosition = new Vector3(0, bob, 0);
            figure.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, swayDegrees * MathF.PI / 180f);
        }

        private static void Turn(Transform t, float degrees) => t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    }

    /// <summary>
    /// Heads and shoulders of passengers of <paramref name="kind"/> in the side windows of <paramref name="body"/>,
    /// tinted by the glass they are seen through; built hidden under the bus.
    /// </summary>
    public static GameObject Seated(BusBody body, Tasks kind)
    {
        var root = new GameObject("Seated passengers");
        root.transform.SetParent(body.Root.transform, worldPositionStays: false);
        // A fixed seed per kind gives the same people in the same seats each time. Adding or
        // reordering random draws in the loop changes who sits where.
        var rng = new Random(17 + (int)kind);
        // Palette numbers its members from 1 and uses group 1, so neither the tour guide with the
        // flag nor the teacher takes a seat.
        var looks = PassengerGroups.Palette(kind);
        int n = 0;
        foreach (var slot in body.Windows)
        {
            // A few seats stay empty, but never the first ones, so every bus shows people.
            if (n >= 3 && rng.NextDouble() < 0.25) continue;
            var look = looks[rng.Next(looks.Length)];
            // The share of glass colour mixed into each part: a coach's passengers look dimmer
            // than those of other buses.
            float tint = body.Kind == BusKind.Coach ? 0.45f : 0.3f;
            // The figures are thin cut-outs just outside the body's side, not people inside it.
            // For a width of 2.5 they lie 1.286 from the middle.
            float x = slot.Side * (body.Width / 2 + 0.036f);
            // Clamped so children still show above the sill and tall people stay inside the
            // window: 1.15 m would give 0.66 and is raised to 0.75.
            float scale = Math.Clamp(look.Height / 1.75f, 0.75f, 1.05f);
            var person = new GameObject("Seated passenger");
            person.transform.SetParent(root.transform, worldPositionStays: false);
            person.transform.localPosition = new Vector3(x, slot.Y - slot.Height * 0.5f, slot.Z + (float)(rng.NextDouble() - 0.5) * slot.Length * 0.3f);
            var p = person.transform;
            float top = slot.Height * 0.52f * scale;
            // Shoulders, head and hat are 0.012, 0.014 and 0.016 thick, so where they overlap the
            // later part lies in front instead of flickering.
            Part(p, "Shoulders", ShapeKind.Box, new Vector3(0, top * 0.45f, 0), new Vector3(0.012f, top * 0.9f, 0.42f * scale), Color.Lerp(look.Top, body.WindowGlass, tint));
            Part(p, "Head", ShapeKind.Sphere, new Vector3(0, top + 0.13f * scale, 0), new Vector3(0.014f, 0.24f * scale, 0.2f * scale), Color.Lerp(look.Skin, body.WindowGlass, tint));
            if (look.Gear.HasFlag(PassengerGear.HardHat) || look.Gear.HasFlag(PassengerGear.SunHat) || look.Gear.HasFlag(PassengerGear.Cap))
                Part(p, "Hat", ShapeKind.Box, new Vector3(0, top + 0.25f * scale, 0), new Vector3(0.016f, 0.08f * scale, (look.Gear.HasFlag(PassengerGear.SunHat) ? 0.4f : 0.24f) * scale),
                    Color.Lerp(look.Hat, body.WindowGlass, tint));
            n++;
        }
        // Whoever boards the group has to activate the returned object.
        root.SetActive(false);
        return root;
    }

    private static Transform Part(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color)
        => ShapeFactory.Add(parent, name, kind, position, size, color).transform;
}
