/*
 * Checks the passenger groups built for each Tasks value: their structure, the gear and heights
 * that tell one kind from another, and the idle and walking motion of a single passenger. Groups
 * takes a kind's templates from the host's runtime and instantiates them; Members and Wears then
 * read the live hierarchy. The motion test advances time through Host and samples the figure's
 * pose after each advance, steering the state with the animator's Walk and StandIdel flags.
 */
using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class PassengerGroupTests : GameTest
{
    /// <summary>
    /// Built from the enum itself, so a new Tasks value enters the structure test without a change
    /// here; the looks test lists its kinds by hand and needs a row of its own.
    /// </summary>
    public static TheoryData<Tasks> Kinds => new(Enum.GetValues<Tasks>());

    private List<GameObject> Groups(Tasks kind)
    {
        var templates = PassengerGroups.For(Host.Runtime, kind);
        // The level manager draws from index 1 up, so a kind needs at least three groups beyond the first.
        Assert.True(templates.Count >= 4);
        // A template listed twice would make the two counts differ.
        Assert.Equal(templates.Count, templates.Distinct().Count());
        // Groups stand 20 units apart on x and their members stay within 3 of the centre, so
        // neighbours cannot mix: the first covers -3 to 3, the second 17 to 23. Member positions
        // are read as local ones, which this offset does not touch.
        return templates.Select((t, i) => EngineObject.Instantiate(t, new Vector3(i * 20, 0, 0), Quaternion.Identity)).ToList();
    }

    private static IEnumerable<Transform> Members(GameObject group) => group.transform.Children;

    private static bool Wears(Transform person, string part)
        => person.GetComponentsInChildren<MeshRenderer>().Any(r => r.name == part);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_direct_child_of_a_group_is_a_walking_passenger_with_its_collider_and_tag(Tasks kind)
    {
        foreach (var group in Groups(kind))
        {
            Assert.InRange(group.transform.childCount, 3, 6);
            foreach (var p in Members(group))
            {
                Assert.Equal(PassengerModels.Tag, p.gameObject.tag);
                var ai = p.GetComponent<PassangerAIController>()!;
                Assert.NotNull(ai);
                // Compared by reference: the controller must hold its own person's collider, not
                // that of another member.
                Assert.Same(p.GetComponent<CapsuleCollider>(), ai.m_collider);
                Assert.False(ai.m_collider!.isTrigger);
                Assert.Same(p.GetComponent<Animator>(), ai.m_Animator);
                Assert.True(ai.m_Animator!.HasParameter("Walk") && ai.m_Animator.HasParameter("StandIdel"));
                // Nobody in a group is a passenger of another one (grandchildren are not members).
                Assert.Single(p.GetComponentsInChildren<PassangerAIController>());
            }
            // Members stand apart, in a cluster a few metres wide.
            var at = Members(group).Select(m => m.localPosition).ToList();
            // Starting j at i + 1 visits each pair once; six members give 15 comparisons.
            for (int i = 0; i < at.Count; i++)
                for (int j = i + 1; j < at.Count; j++)
                    Assert.True(Vector3.Distance(at[i], at[j]) > 0.5f, $"{group.name}: members {i} and {j} overlap");
            Assert.True(at.Max(a => MathF.Abs(a.X)) < 3f && at.Max(a => MathF.Abs(a.Z)) < 1f);
        }
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData(Tasks.SchoolBus, 1.1f, 1.5f, "Backpack")]
    [InlineData(Tasks.CityPassengers, 1.6f, 1.9f, "Briefcase|Coat")]
    [InlineData(Tasks.FactoryWorkers, 1.65f, 1.95f, "Hi-vis vest|Hard hat|Boot")]
    [InlineData(Tasks.tourists, 1.5f, 1.9f, "Sun hat brim|Camera|Flag")]
    public void Each_kind_looks_like_itself(Tasks kind, float shortest, float tallest, string gear)
    {
        var parts = gear.Split('|');
        foreach (var group in Groups(kind))
        {
            var heights = Members(group).Select(m => m.GetComponent<CapsuleCollider>()!.height).ToList();
            // The range binds the group's average, not each person: heights of 1.0, 1.2 and 1.4
            // average 1.2 and pass for the school bus.
            Assert.InRange(heights.Average(), shortest, tallest);
            // Every group shows each piece of its kind's gear on someone.
            foreach (var part in parts)
                Assert.True(Members(group).Any(m => Wears(m, part)), $"{group.name}: nobody has a {part}");
        }
        // The loop above accepts any number of flags from one up; a tourist group must have
        // exactly one bearer.
        if (kind == Tasks.tourists)
            Assert.All(Groups(kind), g => Assert.Single(Members(g), m => Wears(m, "Flag")));
        Assert.All(Groups(Tasks.FactoryWorkers).SelectMany(Members), m => Assert.True(Wears(m, "Hi-vis vest") && Wears(m, "Hard hat")));
    }

    [Fact]
    public void A_waiting_passenger_sways_and_a_walking_one_swings_its_legs_and_bobs()
    {
        var person = Members(Groups(Tasks.CityPassengers)[1]).First();
        var figure = person.Find("Figure")!;
        var leg = figure.Find("Leg L")!;
        var anim = person.GetComponent<Animator>()!;

        var sway = new List<Quaternion>();
        for (int i = 0; i < 60; i++)
        {
            Host.Run(0.05);
            sway.Add(figure.localRotation);
        }
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // and Abs is needed because q and -q are the same turn. Falling below 0.99999 means some
        // sample is more than about 0.5 degrees from the first.
        Assert.True(sway.Min(q => MathF.Abs(Quaternion.Dot(q, sway[0]))) < 0.99999f, "a waiting passenger stands frozen");
        // By the same measure 0.999 keeps every sample within about 5 degrees of upright.
        Assert.True(sway.All(q => MathF.Abs(Quaternion.Dot(q, Quaternion.Identity)) > 0.999f), "the idle sway is more than slight");
        Assert.Equal(0f, figure.localPosition.Y);

        anim.SetBool("Walk", true);
        var legTurn = new List<float>();
        var bob = new List<float>();
        // Thirty steps of a thirtieth of the cycle cover one whole stride, so both extremes of the
        // swing are sampled.
        for (int i = 0; i < 30; i++)
        {
            Host.Run(PassengerModels.WalkCycleSeconds / 30);
            // W is the cosine of half the turn, so 0.97 gives about 28 degrees. The clamp keeps
            // rounding above 1 from turning Acos into NaN.
            legTurn.Add(2 * MathF.Acos(Math.Clamp(MathF.Abs(leg.localRotation.W), 0, 1)) * 180 / MathF.PI);
            bob.Add(figure.localPosition.Y);
        }
        Assert.InRange(legTurn.Max(), 15f, 40f);
        Assert.True(bob.Max() - bob.Min() > 0.02f, "the walk does not bob");
        Assert.Equal("Walk", anim.currentStateName);

        anim.SetBool("Walk", false);
        Host.Step(2);
        Assert.Equal("Idle", anim.currentStateName);
        anim.SetBool("StandIdel", true);
        Host.Step(2);
        Assert.Equal("Stand", anim.currentStateName);
        Assert.True(MathF.Abs(leg.localRotation.W) > 0.9999f);
    }
}
