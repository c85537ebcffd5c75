/*
 * Checks how clips are played, stopped, wrapped and blended, judging by the x position they give
 * an object and by the state of each clip. Make supplies a world with five clips whose curves are
 * straight lines, so an expected position can be worked out from time and weight. World.Step
 * advances 1/60 s a frame, so 30 steps are half a second. A clip's Speed and Time are set before
 * Play, which applies the pose at once.
 */
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Platform;

public class AnimationTests
{
    private static AnimationCurve X(params (float T, float V)[] keys) =>
        new("", AnimProperty.PositionX, keys.Select(k => new Keyframe(k.T, k.V)), smooth: false);

    /// <summary>
    /// In "pose" x equals the clip's time, so the position tells which moment is shown. "low" and
    /// "high" hold x at 0 and 10, so a blend of them reads as ten times the weight of "high".
    /// "pose" must be added first, since Play without a name starts the first clip.
    /// </summary>
    private static (World, Animation) Make()
    {
        var w = new World();
        var anim = w.Add<Animation>("animated");
        anim.AddClip(new AnimationClip("pose", 16, WrapMode.ClampForever, X((0, 0), (16, 16))));
        anim.AddClip(new AnimationClip("slide", 1, WrapMode.Once, X((0, 0), (1, 10))));
        anim.AddClip(new AnimationClip("loop", 1, WrapMode.Loop, X((0, 0), (1, 10))));
        anim.AddClip(new AnimationClip("low", 1, WrapMode.Loop, X((0, 0), (1, 0))));
        anim.AddClip(new AnimationClip("high", 1, WrapMode.Loop, X((0, 10), (1, 10))));
        w.Step(); // a first frame, so the next ones have a frame time
        return (w, anim);
    }

    private static float PosX(Animation a) => a.GameObject.LocalPosition.X;

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(15f)]
    public void Speed_zero_and_time_k_hold_the_pose_of_k_from_the_call_on(float k)
    {
        var (w, anim) = Make();
        anim["pose"].Speed = 0;
        anim["pose"].Time = k;
        anim.Play(); // the default clip, the first one added
        Assert.Equal(k, PosX(anim), 4);
        w.Step(30);
        Assert.Equal(k, PosX(anim), 4);
        Assert.True(anim.IsPlaying("pose"));
    }

    [Fact]
    public void Play_stops_every_other_clip_at_once()
    {
        var (w, anim) = Make();
        anim.Play("loop");
        w.Step(10);
        anim["slide"].Time = 0;
        anim.Play("slide");
        Assert.False(anim.IsPlaying("loop"));
        Assert.Equal(0f, anim["loop"].Weight);
        w.Step(30); // half a second of the slide alone
        // Any weight left on the loop would pull x away from the slide's own 5.
        Assert.Equal(5f, PosX(anim), 1);
    }

    [Fact]
    public void A_once_clip_stops_at_its_end_holding_the_last_pose_and_plays_over_next_time()
    {
        var (w, anim) = Make();
        anim.Play("slide");
        w.Step(30);
        Assert.Equal(5f, PosX(anim), 1);
        // 72 frames in all are 1.2 s, past the end of the one-second clip.
        w.Step(42);
        Assert.False(anim.IsPlaying("slide"));
        Assert.Equal(10f, PosX(anim), 4);

        anim.Play("slide");
        // The clip had stopped at its end, so x 0 shows that playing it again starts from the
        // beginning.
        Assert.Equal(0f, PosX(anim), 4);
    }

    [Fact]
    public void A_negative_speed_plays_backwards_to_the_start_and_stops_there()
    {
        var (w, anim) = Make();
        anim["slide"].Speed = -1;
        // Played backwards, the clip has to start from its end: half a second later it is at time
        // 0.5, which is x 5.
        anim["slide"].Time = 1;
        anim.Play("slide");
        Assert.Equal(10f, PosX(anim), 4);
        w.Step(30);
        Assert.Equal(5f, PosX(anim), 1);
        w.Step(42);
        Assert.False(anim.IsPlaying("slide"));
        Assert.Equal(0f, PosX(anim), 4);
    }

    [Fact]
    public void A_looping_clip_wraps_around()
    {
        var (w, anim) = Make();
        anim.Play("loop");
        w.Step(75); // 1.25 s
        Assert.True(anim.IsPlaying("loop"));
        // 1.25 s wraps to 0.25 s, which is x 2.5.
        Assert.Equal(2.5f, PosX(anim), 1);
    }

    [Fact]
    public void A_cross_fade_moves_the_weights_linearly_and_blends_the_poses()
    {
        var (w, anim) = Make();
        anim.Play("low");
        w.Step();
        anim.CrossFade("high", 1f);
        w.Step(30);
        Assert.Equal(0.5f, anim["low"].Weight, 2);
        Assert.Equal(0.5f, anim["high"].Weight, 2);
        // Halfway through the fade both weigh 0.5: 0 × 0.5 + 10 × 0.5 = 5.
        Assert.Equal(5f, PosX(anim), 1);

        // 62 frames pass the one-second fade, after which the faded-out clip must have stopped,
        // not just weigh nothing.
        w.Step(32);
        Assert.False(anim.IsPlaying("low"));
        Assert.Equal(1f, anim["high"].Weight);
        Assert.Equal(10f, PosX(anim), 4);
    }

    [Fact]
    public void A_cross_fade_of_no_length_is_a_play()
    {
        var (_, anim) = Make();
        anim.Play("low");
        anim.CrossFade("high", 0f);
        Assert.False(anim.IsPlaying("low"));
        Assert.Equal(10f, PosX(anim), 4);
    }

    [Fact]
    public void A_clip_drives_a_named_child()
    {
        var w = new World();
        var anim = w.Add<Animation>("panel");
        var child = w.Scene.CreateObject("inner", anim.GameObject);
        anim.AddClip(new AnimationClip("rise", 1, WrapMode.ClampForever,
            new AnimationCurve("inner", AnimProperty.PositionY, new[] { new Keyframe(0, 0), new Keyframe(1, 4) }, smooth: false)));
        anim["rise"].Speed = 0;
        anim["rise"].Time = 0.5f;
        anim.Play("rise");
        // No frame has been stepped, so Play itself set the pose: half of the way from 0 to 4. The
        // curve's path names the child, so the parent stays put.
        Assert.Equal(new Vector3(0, 2, 0), child.LocalPosition);
        Assert.Equal(Vector3.Zero, anim.GameObject.LocalPosition);
    }
}
