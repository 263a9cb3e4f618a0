namespace BunRun.Game;

// The built-in player at less than its best, to see a level as weaker players meet it. The weaker it
// is, the later it reads what comes (each thing on the track is noticed only some way before it, and
// it acts on what it saw a moment ago), the less surely it steers (a slower finger that wanders off the
// line it meant), the more gates and pick-ups it misses or misreads, the more often its finger slips
// off the screen for a moment, and the less often it waits for the lucky bar's best multiplier. At
// skill 0 it slides wherever it happens to. Its dice are its own, seeded from the run's seed, so the
// game's draws are the same at every skill and a seed and a skill give one game; at skill 1 it draws
// nothing and plays exactly as the planner alone.
public sealed partial class AutoPlayer
{
    /// <summary>The longest it takes, at skill 0, to act on what it saw.</summary>
    public const float REACTION_MAX = 0.45f;
    /// <summary>Each thing is noticed at least this share of the look-ahead before it, times the weakness.</summary>
    private const float NOTICE_MIN = 0.12f, NOTICE_MAX = 0.55f;
    /// <summary>At skill 0: chances to miss a pick-up or gate, to misread a spoiling one, to overlook what takes burgers.</summary>
    private const float MISS_TARGET = 0.7f, MISS_SPOILER = 0.6f, MISS_DEADLY = 0.25f;
    /// <summary>The wander of the finger off its line: its size at skill 0 (lead units) and how long it lasts.</summary>
    private const float WANDER = 1.4f, WANDER_TIME = 0.7f;
    /// <summary>At skill 0, lifts a second and their longest length.</summary>
    private const float LIFT_RATE = 0.35f, LIFT_MAX = 0.8f;
    private const int DELAY_FRAMES = 64;
    /// <summary>At skill 0, the longest extra wait on the lucky bar.</summary>
    private const float LUCKY_LOOK_MAX = 2.5f;

    private float _weakness;
    private float _steerScale = 1f;
    private Random? _dice;
    private readonly List<float> _hazardNotice = new(64);
    private readonly List<float> _targetNotice = new(64);
    private readonly float[] _delayLine = new float[DELAY_FRAMES];
    private int _delayHead, _delayFilled;
    private float _wander;
    private float _randomX, _randomLeft;
    private float _liftLeft;

    /// <summary>How well it plays, 0..1.</summary>
    public float Skill { get; private set; } = 1f;

    private void InitSkill(float skill)
    {
        Skill = float.IsFinite(skill) ? Math.Clamp(skill, 0f, 1f) : 1f;
        // Curved so that the upper half of the scale spreads out: a skill of 0.5 is about a third as weak as 0.
        _weakness = MathF.Pow(1f - Skill, 1.5f);
        if (_weakness <= 0f) return;
        _steerScale = 1f - 0.5f * _weakness;
        // Its own source: the game's draws stay as they are; a fixed twist keeps it apart from the game's sequence.
        _dice = new Random(unchecked(_world.Random.Seed * 31 + 0x5EED));
    }

    private float Roll() => (float)_dice!.NextDouble();

    /// <summary>A new level: how far before each thing it notices it, or never (a negative distance).</summary>
    private void LearnWeakly()
    {
        _hazardNotice.Clear();
        for (var i = 0; i < _hazards.Count; i++)
        {
            var miss = _hazards[i].Sight == Sight.Deadly ? MISS_DEADLY : MISS_SPOILER;
            _hazardNotice.Add(Roll() < miss * _weakness ? -1f : NoticeDistance());
        }
        _targetNotice.Clear();
        for (var i = 0; i < _targets.Count; i++)
            _targetNotice.Add(Roll() < MISS_TARGET * _weakness ? -1f : NoticeDistance());
        _delayFilled = 0;
        _wander = 0f;
        _randomLeft = 0f;
        _liftLeft = 0f;
    }

    private float NoticeDistance()
    {
        var share = NOTICE_MIN + (NOTICE_MAX - NOTICE_MIN) * Roll();
        return LOOK_AHEAD * (1f - _weakness + _weakness * share);
    }

    /// <summary>Whether a thing this far ahead of the column is in its mind; once noticed it stays noticed until passed.</summary>
    private static bool Noticed(float noticeAt, float ahead) => noticeAt >= 0f && ahead <= noticeAt;

    /// <summary>The planner's aim, seen late, with the finger's wander, blended toward a random slide as skill falls.</summary>
    private float WeakAim(float dt)
    {
        var planned = AimX();
        _delayLine[_delayHead] = planned;
        _delayHead = (_delayHead + 1) % DELAY_FRAMES;
        if (_delayFilled < DELAY_FRAMES) _delayFilled++;
        var back = Math.Min(_delayFilled - 1, (int)MathF.Round(REACTION_MAX * _weakness / MathF.Max(dt, 1e-3f)));
        back = Math.Clamp(back, 0, DELAY_FRAMES - 1);
        var seen = _delayLine[(_delayHead - 1 - back + 2 * DELAY_FRAMES) % DELAY_FRAMES];

        // A wander that drifts back to nothing over WANDER_TIME, kicked by the dice every frame.
        var kick = (Roll() + Roll() + Roll() - 1.5f) * 2f; // near-normal, unit spread
        _wander += -_wander * dt / WANDER_TIME + WANDER * _weakness * kick * MathF.Sqrt(2f * dt / WANDER_TIME);

        _randomLeft -= dt;
        if (_randomLeft <= 0f)
        {
            _randomX = -LANE_REACH + 2f * LANE_REACH * Roll();
            _randomLeft = 0.3f + 0.9f * Roll();
        }
        var blind = _weakness * _weakness * _weakness * _weakness;
        var aim = (seen + _wander) * (1f - blind) + _randomX * blind;
        return Math.Clamp(aim, -LANE_REACH, LANE_REACH);
    }

    /// <summary>How long it looks at the result before it takes the advert: a weaker player dawdles.</summary>
    private float LuckyLook() => _weakness > 0f ? RESULT_LOOK + LUCKY_LOOK_MAX * _weakness * Roll() : RESULT_LOOK;

    /// <summary>Whether it waits for the needle to reach the best multiplier this time: a weaker player often does not.</summary>
    private bool TimesLuckyBar() => _weakness <= 0f || Roll() >= _weakness;

    /// <summary>Whether the finger slips off the screen this frame in play.</summary>
    private bool LiftsTooSoon(float dt)
    {
        if (_weakness <= 0f) return false;
        if (_liftLeft > 0f)
        {
            _liftLeft -= dt;
            return true;
        }
        if (Roll() >= LIFT_RATE * _weakness * dt) return false;
        _liftLeft = 0.1f + LIFT_MAX * _weakness * Roll();
        return true;
    }
}
