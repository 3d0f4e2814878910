/*
 * Checks the transform hierarchy: local and world values, reparenting, turning, and the version
 * number that tells a reader when a world placement may have changed. Expected vectors follow from
 * the convention the tests fix, with +Z as forward and +X as right. Results are compared by
 * distance because rotations leave small rounding errors.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_for_nested_turns()
    {
        using var host = Hosts.New();
        var parent = new GameObject("p");
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        var child = parent.CreateChild("c");
        child.transform.localEulerAngles = new Vector3(90, 0, 0);

        // The matrix and the rotation property are two routes to the same direction; comparing
        // them exposes a wrong order when parent and child turns are combined.
        var fromMatrix = Vector3.TransformNormal(Vector3.UnitZ, child.transform.localToWorldMatrix);
        Near(fromMatrix, child.transform.forward);
        // The child's 90° about X takes +Z to -Y, and the parent's turn about Y leaves that
        // unchanged.
        Near(new Vector3(0, -1, 0), child.transform.forward);

        // Sets the world rotation, so the child's local rotation has to cancel the parent's 90°
        // turn.
        child.transform.rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.transform.forward);
        Near(Vector3.UnitX, Vector3.TransformNormal(Vector3.UnitX, child.transform.localToWorldMatrix));
    }

    [Fact]
    public void Positions_follow_parents_and_keep_world_place_when_reparented()
    {
        using var host = Hosts.New();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c", new Vector3(0, 0, 1));
        Near(new Vector3(12, 0, 0), child.transform.position); // +Z turned 90° about Y is +X, scaled by 2

        var other = new GameObject("o");
        // Keeping the world place means that the local values must be worked out again: the new
        // parent has no offset, turn or scale to supply them.
        child.transform.SetParent(other.transform, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
    }

    [Fact]
    public void Yaw_turns_forward_towards_right()
    {
        using var host = Hosts.New();
        var go = new GameObject("g");
        go.transform.Rotate(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, go.transform.forward);
        // The object stands at the origin, so looking at (0, 0, -5) must replace the earlier yaw
        // and face -Z.
        go.transform.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, go.transform.forward);
    }

    [Fact]
    public void Version_grows_on_every_change_above_and_on_a_move_to_a_parent_with_fewer_changes()
    {
        using var host = Hosts.New();
        var busy = new GameObject("busy");
        // Raises the old parent's change count well above that of a fresh one and leaves it at x =
        // 4.
        for (int i = 0; i < 5; i++) busy.transform.position = new Vector3(i, 0, 0);
        var mid = busy.CreateChild("mid");
        var leaf = mid.CreateChild("leaf", new Vector3(0, 0, 1));
        var cached = leaf.transform.position;

        var seen = new List<int> { leaf.transform.Version };
        busy.transform.position = new Vector3(10, 0, 0);
        seen.Add(leaf.transform.Version);
        // The parent went from x = 4 to x = 10, so the leaf, two levels down, moves by 6.
        Near(cached + new Vector3(6, 0, 0), leaf.transform.position);
        // A fresh parent has seen fewer changes than the old one: the version must not fall back to an old value.
        mid.transform.SetParent(new GameObject("calm").transform, worldPositionStays: false);
        seen.Add(leaf.transform.Version);
        // Local values are kept on this move, so the old parent's x = 10 drops out and only the
        // leaf's own offset remains.
        Near(new Vector3(0, 0, 1), leaf.transform.position);
        mid.transform.localPosition = new Vector3(0, 3, 0);
        seen.Add(leaf.transform.Version);
        Near(new Vector3(0, 3, 1), leaf.transform.position);

        // The rise must be strict: an equal number would make a reader that compares versions keep
        // a stale placement.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], $"version {seen[i]} after {seen[i - 1]}");
    }
}
