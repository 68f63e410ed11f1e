using System.Numerics;
using Rushline.Platform;
using Xunit;
using static Rushline.Tests.Physics.PhysicsFixture;

namespace Rushline.Tests.Physics;

/// <summary>Resting and running on tiled ground: the runner refills its jumps on a vertical speed of exactly 0.</summary>
public class GroundTests
{
    [Theory]
    [InlineData(ColliderShape.Box, 1f)]
    [InlineData(ColliderShape.Circle, 1f)]
    [InlineData(ColliderShape.Box, 2f)]
    public void A_body_resting_on_the_ground_reads_a_vertical_speed_of_exactly_zero(ColliderShape shape, float mass)
    {
        Body? body = null;
        Driver? drive = null;
        var host = Host(s =>
        {
            Ground(s, -5, 10);
            body = Runner(s, new Vector2(0, 0.6f), shape);
            body.Mass = mass;
            drive = body.GameObject.AddComponent(new Driver { Body = body, Speed = 0 });
        });
        host.Step(25); // dropped from 0.1 above the ground: landed within half a second
        drive!.Vy.Clear();
        host.Step(500);
        Assert.All(drive.Vy, vy => Assert.Equal(0f, vy));
        Assert.Equal(0f, body!.Velocity.Y);
        Assert.InRange(body.Transform.Position.Y - 0.5f, 0f, RestTolerance);
    }

    // The speed tops out near 20 units/s in the later levels. Narrow strips are the worst case, a seam every
    // step or two. Rows marked * snag within 2 km when each strip is a plain polygon (the smooth outline is why).
    [Theory]
    [InlineData(1f, 1f, 20f, 0f)]
    [InlineData(0.5f, 2f, 20f, 0f)]     // *
    [InlineData(0.5f, 2f, 17.3f, 0f)]   // *
    [InlineData(0.5f, 2f, 17.3f, 0.5f)] // *
    [InlineData(20f, 1f, 20f, 0f)]      // endless-world segments placed end to end
    [InlineData(2100f, 1f, 20f, 0f)]    // one long merged run
    public void Two_km_over_strips_end_to_end_never_snag_and_keep_vy_exactly_zero(float stripWidth, float height, float speed, float friction)
    {
        Driver? drive = null;
        var host = Host(s =>
        {
            for (float x = -10; x < 2090; x += stripWidth) Ground(s, x, stripWidth, height: height);
            var body = Runner(s, new Vector2(0, 0.5f));
            body.GameObject.GetComponent<Collider>()!.Friction = friction;
            drive = body.GameObject.AddComponent(new Driver { Body = body, Speed = speed });
        });
        host.Step(10);
        drive!.Vy.Clear();
        drive.X.Clear();
        host.RunUntil(() => drive.GameObject.Transform.Position.X >= 2000f, maxFrames: 8000);

        Assert.True(drive.GameObject.Transform.Position.X >= 2000f, $"stopped at x = {drive.GameObject.Transform.Position.X}");
        Assert.All(drive.Vy, vy => Assert.Equal(0f, vy));
        float perStep = speed * Clock.FixedDeltaTime;
        for (int i = 1; i < drive.X.Count; i++)
            Assert.True(drive.X[i] - drive.X[i - 1] > perStep * 0.98f, $"snagged at x = {drive.X[i - 1]} (moved {drive.X[i] - drive.X[i - 1]})");
    }

    [Fact]
    public void Strips_at_different_heights_are_walls_not_ramps()
    {
        Driver? drive = null;
        var host = Host(s =>
        {
            Ground(s, -10, 20);
            Ground(s, 10, 10, top: 2f, height: 3f, name: "wall");
            var body = Runner(s, new Vector2(0, 0.52f));
            drive = body.GameObject.AddComponent(new Driver { Body = body, Speed = 10f });
        });
        host.Step(200);
        var p = drive!.GameObject.Transform.Position;
        Assert.InRange(p.X, 9.5f - 0.05f, 9.6f);
        Assert.InRange(p.Y, 0.5f, 0.5f + RestTolerance);
    }
}
