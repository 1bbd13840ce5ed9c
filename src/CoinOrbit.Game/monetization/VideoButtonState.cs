using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Monetization;

/// <summary>
/// Makes the rewarded-video controls look disabled while no video is loaded. They stay
/// pressable: a press then asks for a new video, which is how a failed load is tried again.
/// </summary>
public sealed class VideoButtonState : Component
{
    private Needed<ADSController> _ads;

    public List<Button> buttons = new();

    /// <summary>The background of a control while no video is loaded.</summary>
    public Color waitingColor = new(0.3f, 0.32f, 0.42f);

    private readonly List<Color> _ready = new();

    /// <summary>Whether the controls show a video as ready.</summary>
    public bool LooksReady { get; private set; } = true;

    protected override void Start()
    {
        _ready.Clear();
        foreach (var b in buttons)
        {
            _ready.Add(b.targetGraphic?.color ?? Color.white);
        }

        Apply(false);
    }

    protected override void LateUpdate()
    {
        bool loaded = _ads.Of(this)?.IsRewardedVideoLoaded == true;
        if (loaded != LooksReady)
        {
            Apply(loaded);
        }
    }

    private void Apply(bool loaded)
    {
        LooksReady = loaded;
        for (int i = 0; i < buttons.Count && i < _ready.Count; i++)
        {
            if (buttons[i].targetGraphic is { } g)
            {
                g.color = loaded ? _ready[i] : waitingColor;
            }
        }
    }
}
