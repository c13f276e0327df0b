/*
 * Checks the built hero model for coplanar, overlapping box faces. The test builds the rig in a
 * throwaway engine, collects its unrotated boxes and compares each pair under the same parent,
 * using Overlap for the two axes that lie in the face. Clashes are gathered first, so a failure
 * lists them together.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Hero;

public sealed class HeroRigTests
{
    private const float Touching = 0.002f;

    /// <summary>
    /// Two boxes on the same bone whose faces point the same way in one plane and overlap fight for
    /// depth: the picture flickers between them from frame to frame.
    /// </summary>
    [Fact]
    public void HeroBoxes_OnOneBone_NeverShareAFacePlaneWhereTheyOverlap()
    {
        using var engine = GameTestEngine.Create(out var _);
        using var __ = engine;
        var shapes = new ContentShapes();
        var hero = HeroRig.Build(engine, shapes, GameSounds.Create(), Vector3.Zero);
        var renderers = new List<MeshRenderer>();
        hero.Root.GetComponentsInChildren(renderers);
        // Rotated boxes are left out because the face planes below come from local position and
        // scale alone, which holds only without rotation.
        var boxes = renderers.Where(r => r.Mesh == shapes.Box && r.Object.Transform.LocalRotation == Quaternion.Identity).ToList();
        // Guards against a filter that matches nothing, which would let the test pass without
        // comparing anything.
        Assert.Contains(boxes, b => b.Object.Name == "Strap");

        var fights = new List<string>();
        for (var i = 0; i < boxes.Count; i++)
            for (var k = i + 1; k < boxes.Count; k++)
            {
                Transform a = boxes[i].Object.Transform, b = boxes[k].Object.Transform;
                if (a.Parent != b.Parent) continue;
                for (var axis = 0; axis < 3; axis++)
                    for (var side = -1; side <= 1; side += 2)
                    {
                        // A face lies half a size from the centre: centre 0.1 with size 0.2 gives
                        // a plus face at 0.2, which clashes with centre 0.15 and size 0.1.
                        var planeA = a.LocalPosition[axis] + side * a.LocalScale[axis] / 2f;
                        var planeB = b.LocalPosition[axis] + side * b.LocalScale[axis] / 2f;
                        if (MathF.Abs(planeA - planeB) < Touching && Overlap(a, b, (axis + 1) % 3) && Overlap(a, b, (axis + 2) % 3))
                            fights.Add($"{a.Name}/{b.Name} on {"xyz"[axis]}{(side < 0 ? '-' : '+')}");
                    }
            }
        Assert.Empty(fights);
    }

    private static bool Overlap(Transform a, Transform b, int axis)
    {
        var gap = MathF.Abs(a.LocalPosition[axis] - b.LocalPosition[axis]);
        // Boxes that merely touch do not count: two of width 0.2 with centres 0.2 apart give 0.2 <
        // 0.198, which is false.
        return gap < (a.LocalScale[axis] + b.LocalScale[axis]) / 2f - Touching;
    }
}
