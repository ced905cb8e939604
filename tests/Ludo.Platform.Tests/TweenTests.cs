namespace Ludo.Platform.Tests;

public class TweenTests
{
    public static IEnumerable<object[]> Eases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_ends_exactly_on_its_target_and_on_time(Ease ease)
    {
        var w = new World();
        var n = w.Run(() => w.Canvas.AddChild("n"));
        // Stays negative until the completion callback runs, so done < 0 reads as "not finished
        // yet".
        var done = -1.0;
        w.Run(() => n.MoveTo(new Vec2(123.456f, -7.89f), 0.3f).SetEase(ease).OnComplete(() => done = w.Time));
        w.Advance(0.29f, 1f / 60f);
        Assert.True(done < 0);
        w.Advance(0.05f, 1f / 60f);
        // Compared without tolerance: the last frame has to leave the target itself, not a value
        // interpolated close to it.
        Assert.Equal(new Vec2(123.456f, -7.89f), n.LocalPosition);
        // The tween lasts 0.3 s and may finish one 1/60 s frame late, at about 0.317 s.
        Assert.InRange(done, 0.29, 0.32);
    }

    [Fact]
    public void Back_eases_overshoot_and_start_behind()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        // The overshoot must not disturb the ends of the curve, which stay exactly 0 and 1.
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBack, 0f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InBack, 1f));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void An_out_back_panel_grows_past_its_size_and_settles_on_it_at_the_end(float frame)
    {
        // The in-match settings panel's opening: scale 0 to 1 in 0.5 s, out-back.
        var w = new World();
        var panel = w.Run(() => w.Canvas.AddChild("panel"));
        panel.LocalScale = Vec2.Zero;
        var done = -1.0;
        w.Run(() => panel.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(() => done = w.Time));
        var peak = 0f;
        var peakAt = 0.0;
        while (done < 0 && w.Time < 1)
        {
            w.Frame(frame);
            if (panel.LocalScale.X > peak) (peak, peakAt) = (panel.LocalScale.X, w.Time);
        }

        Assert.InRange(peak, 1.05f, 1.11f);        // the bounce: about 10% past full size
        Assert.InRange(peakAt, 0.25, 0.4);         // reached part-way, not at the end
        Assert.Equal(Vec2.One, panel.LocalScale);  // and back down onto the size exactly
        Assert.InRange(done, 0.5 - 1e-4, 0.5 + frame);
    }

    [Fact]
    public void Scaled_tweens_halt_with_the_clock_and_unscaled_ones_go_on()
    {
        var w = new World();
        var (a, b) = w.Run(() => (w.Canvas.AddChild("a"), w.Canvas.AddChild("b")));
        w.Run(() =>
        {
            a.FadeTo(0, 0.5f).SetEase(Ease.Linear);
            // SetUpdate(true) puts b on unscaled time, while a keeps following TimeScale.
            b.FadeTo(0, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        });
        w.TimeScale = 0;
        // One second is twice the tweens' length, so b has time to finish while a must not have
        // moved at all.
        w.Advance(1f, 0.02f);
        Assert.Equal(1f, a.Alpha);
        Assert.Equal(0f, b.Alpha);
    }

    [Fact]
    public void A_sequence_runs_steps_in_order_with_joins_delays_and_callbacks()
    {
        var w = new World();
        var n = w.Run(() => w.Canvas.AddChild("n"));
        var events = new List<string>();
        // Expected timeline: move from 0 to 0.2 s with the scale joined from 0 to 0.1 s, a pause
        // until 0.3 s, the callback, then the fade until 0.4 s. The shorter joined tween must not
        // bring the next step forward.
        w.Run(() => n.Sequence()
            .Append(n.MoveToLater(new Vec2(10, 0), 0.2f).OnComplete(() => events.Add($"moved {w.Time:0.00}")))
            .Join(n.ScaleToLater(new Vec2(2, 2), 0.1f))
            .AppendInterval(0.1f)
            .AppendCallback(() => events.Add($"callback {w.Time:0.00}"))
            .Append(n.FadeToLater(0f, 0.1f))
            .OnComplete(() => events.Add("done")));
        w.Advance(0.6f, 0.01f);
        Assert.Equal(new Vec2(10, 0), n.LocalPosition);
        Assert.Equal(new Vec2(2, 2), n.LocalScale);
        Assert.Equal(0f, n.Alpha);
        Assert.Equal(3, events.Count);
        Assert.Equal("moved 0.20", events[0]);
        Assert.Equal("callback 0.30", events[1]);
        Assert.Equal("done", events[2]);
    }

    [Fact]
    public void A_delay_postpones_the_start_value()
    {
        var w = new World();
        var n = w.Run(() => w.Canvas.AddChild("n"));
        w.Run(() => n.MoveTo(new Vec2(100, 0), 0.1f).SetDelay(0.2f).SetEase(Ease.Linear));
        w.Advance(0.1f, 0.01f);
        n.LocalPosition = new Vec2(50, 0); // moved by someone else before the tween starts
        // The clock is now at about 0.25 s, halfway through the 0.1 s move that follows the 0.2 s
        // delay. Starting from the 50 set during the delay, X is about 75.
        w.Advance(0.15f, 0.01f);
        Assert.InRange(n.LocalPosition.X, 50, 100);
        w.Advance(0.1f, 0.01f);
        Assert.Equal(100, n.LocalPosition.X);
    }

    [Fact]
    public void Tweens_are_killed_with_their_node_and_never_call_back()
    {
        var w = new World();
        var n = w.Run(() => w.Canvas.AddChild("n"));
        var called = false;
        w.Run(() => n.ScaleTo(3f, 0.5f).OnComplete(() => called = true));
        w.Advance(0.1f);
        w.Run(() => n.Destroy());
        // Runs well past the 0.5 s at which the tween would have completed, so a surviving
        // callback would show.
        w.Advance(1f);
        Assert.False(called);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void Fill_amount_tweens_like_any_value()
    {
        var w = new World();
        var img = w.Run(() => w.Canvas.AddChild("ring").AddComponent<Image>());
        w.Run(() => img.FillTo(0f, 1f).SetEase(Ease.Linear));
        w.Advance(0.5f, 0.02f);
        // Compared to two decimals because the value depends on summed frame times; the end value
        // below has to be exact.
        Assert.Equal(0.5f, img.FillAmount, 2);
        w.Advance(0.6f, 0.02f);
        Assert.Equal(0f, img.FillAmount);
    }

    // Ten 0.08 s steps, each started by the previous one's completion, take 0.8 s whatever the frame
    // rate: the time that overshoots a step's end is the next step's, not lost.
    [Theory]
    [InlineData(30, false)]
    [InlineData(30, true)]
    [InlineData(24, false)]
    [InlineData(60, true)]
    public void A_chain_of_tweens_carries_each_steps_overshoot_into_the_next(int fps, bool inSequences)
    {
        var w = new World();
        var n = w.Run(() => w.Canvas.AddChild("n"));
        var steps = 0;
        var done = -1.0;
        // Called once by hand and then by each completion, so steps counts the tweens started. The
        // eleventh call finds ten steps done and records the time instead of starting another.
        void Next()
        {
            if (steps == 10) { done = w.Time; return; }
            steps++;
            var target = new Vec2(steps, 0);
            if (inSequences) n.Sequence().Append(n.MoveToLater(target, 0.08f)).OnComplete(Next);
            else n.MoveTo(target, 0.08f).OnComplete(Next);
        }
        w.Run(Next);
        var dt = 1f / fps;
        // Gives up after two simulated seconds, so a chain that breaks fails the assertions
        // instead of looping forever.
        for (var i = 0; i < fps * 2 && done < 0; i++) w.Frame(dt);
        Assert.Equal(new Vec2(10, 0), n.LocalPosition);
        // At 30 fps a 0.08 s step needs three frames, or 0.1 s. If each overshoot were dropped,
        // ten steps would take 1.0 s, well outside this one-frame margin.
        Assert.InRange(done, 0.8 - 1e-4, 0.8 + dt + 1e-4);
    }
}
