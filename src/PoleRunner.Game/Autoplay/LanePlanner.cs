namespace PoleRunner.Game.Autoplay;

/// <summary>
/// Chooses where to steer: every candidate sideways place is scored by what the stack would touch on
/// its way there (moving sideways at a limited hand speed) and after; pieces of the colour the stack
/// will have there count for, others against; walls cost the pieces they knock off, or everything
/// when they stand at least as tall as the stack; pools cost a piece or two; coins are a small plus.
/// </summary>
internal sealed class LanePlanner
{
    public const float HalfWidth = 0.45f;

    /// <summary>How fast the bot's hand moves the runner sideways, units per second.</summary>
    public float HandSpeed { get; set; } = 6f;

    /// <summary>Seconds past reaching a lane that still count toward choosing it.</summary>
    public float Commit { get; set; } = 0.7f;

    /// <summary>Extra room the bot leaves around what it avoids.</summary>
    public float Margin { get; set; } = 0.12f;

    // Kept between plans: the bot re-plans every few frames and should leave no garbage.
    private readonly List<Sight> _gates = [];

    public float Choose(List<Sight> sights, float x, float z, float speed, int color, int stack, float corridor)
    {
        var gates = _gates;
        gates.Clear();
        foreach (var s in sights)
        {
            if (s.Kind == SightKind.Gate && s.MinZ > z)
            {
                // Nearest first; a handful at most, so an insertion keeps them in order.
                var at = gates.Count;
                while (at > 0 && gates[at - 1].MinZ > s.MinZ)
                {
                    at--;
                }

                gates.Insert(at, s);
            }
        }

        var best = x;
        var bestScore = float.NegativeInfinity;
        for (var candidate = -corridor; candidate <= corridor + 0.001f; candidate += 0.1f)
        {
            var score = Score(sights, gates, x, candidate, z, MathF.Max(speed, 4f), color, stack);
            score -= 0.15f * MathF.Abs(candidate - x);
            score -= 0.02f * MathF.Abs(candidate);
            if (score > bestScore + 0.001f)
            {
                bestScore = score;
                best = candidate;
            }
        }

        return best;
    }

    private float Score(List<Sight> sights, List<Sight> gates, float x, float target, float z, float speed, int color, int stack)
    {
        var total = 0f;
        // A lane is judged by what comes until shortly after the stack gets there: past that the bot
        // can still change its mind, so later things must not keep it from what is near.
        var horizon = (MathF.Abs(target - x) / HandSpeed) + Commit;
        foreach (var s in sights)
        {
            if (s.Kind == SightKind.Gate || s.MaxZ < z - 0.5f)
            {
                continue;
            }

            var t = MathF.Max(0, (s.MinZ - (z + HalfWidth)) / speed);
            if (t > horizon)
            {
                continue;
            }

            var lane = x + (MathF.Sign(target - x) * MathF.Min(MathF.Abs(target - x), HandSpeed * t));
            var wantedColor = s.Kind == SightKind.Piece ? ColorAt(gates, s.MinZ, color) : -1;
            var good = s.Kind == SightKind.Coin || (s.Kind == SightKind.Piece && s.Color == wantedColor);
            // What it wants must really be touched; what it avoids gets room to spare.
            var margin = good ? -0.05f : Margin;
            if (lane + HalfWidth + margin <= s.MinX || lane - HalfWidth - margin >= s.MaxX)
            {
                continue;
            }

            var near = 1f / (1f + (0.08f * MathF.Max(0, s.MinZ - z)));
            switch (s.Kind)
            {
                case SightKind.Piece:
                    total += (good ? 1.2f : -4f) * near;
                    break;
                case SightKind.Obstacle:
                    var knocked = (int)MathF.Ceiling((s.Top - 0.75f) / 1.5f);
                    total -= (knocked >= stack ? 1000f : 4f * knocked) * near;
                    break;
                case SightKind.Pool:
                    total -= (stack <= 2 ? 60f : 6f) * near;
                    break;
                case SightKind.Coin:
                    total += 0.25f * near;
                    break;
            }
        }

        return total;
    }

    private static int ColorAt(List<Sight> gates, float z, int color)
    {
        foreach (var g in gates)
        {
            if (g.MinZ < z)
            {
                color = g.Color;
            }
        }

        return color;
    }
}
