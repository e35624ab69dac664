using System.Numerics;
using Warhost.Engine.Physics;

namespace Warhost.Engine.Tests.Physics;

public sealed class ContactSearchTests
{
    private const float Frame = 1f / 30f;

    // The step's search against every pair checked by hand: a crowd of soldiers with giants and chargers among
    // them, whose boxes reach far beyond the others', must still meet every body its swept box touches, once.
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 12, 0)]
    [InlineData(3, 0, 25)]
    [InlineData(4, 6, 40)]
    public void The_step_finds_every_pair_whose_swept_boxes_meet(int seed, int giants, int chargers)
    {
        var random = new Random(seed);
        var world = Soldiers.Floating();
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        for (var i = 0; i < 600; i++)
        {
            var radius = i < giants ? 1.5f + random.NextSingle() * 2f : 0.25f + random.NextSingle() * 0.3f;
            var speed = i >= giants && i < giants + chargers ? 20f + random.NextSingle() * 40f : random.NextSingle() * 3f;
            var heading = random.NextSingle() * MathF.Tau;
            var position = new Vector3(random.NextSingle() * 30f, 0f, random.NextSingle() * 30f);
            var velocity = new Vector3(MathF.Cos(heading), 0f, MathF.Sin(heading)) * speed;
            world.AddDynamicBody(new DynamicBodyDesc
            {
                Position = position,
                LinearVelocity = velocity,
                Capsule = new UprightCapsule(radius, 3f * radius, radius),
                GravityFactor = 0f,
                Filter = Soldiers.InLayer(1),
            });

            // As the step sweeps a box: the body's radius, its travel in the step and a small margin.
            var reach = radius + velocity.Length() * Frame + 0.05f;
            boxes.Add((position + new Vector3(-reach, radius - reach, -reach), position + new Vector3(reach, 3f * radius + reach, reach)));
        }

        var expected = 0;
        for (var a = 0; a < boxes.Count; a++)
        {
            for (var b = a + 1; b < boxes.Count; b++)
            {
                if (Vector3.Min(boxes[a].Max, boxes[b].Max) is var high && Vector3.Max(boxes[a].Min, boxes[b].Min) is var low &&
                    low.X <= high.X && low.Y <= high.Y && low.Z <= high.Z)
                {
                    expected++;
                }
            }
        }

        world.BuildWorld();
        world.Step(Frame);

        Assert.Equal(expected, world.LastStepPairCount);
    }
}
