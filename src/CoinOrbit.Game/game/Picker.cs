using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Physics;

namespace CoinOrbit.Game;

/// <summary>
/// On the picker that the circle's rotating part carries round: tells the controller when the
/// picker starts and stops covering an item. The flags are read by the controller's frame step.
/// </summary>
public sealed class Picker : Component, ITriggerHandler2D
{
    /// <summary>The tag of the item template.</summary>
    public const string ItemTag = "pick";

    private Needed<GameManager> _game;

    public void OnTriggerEnter2D(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var gm = _game.Of(this);
        if (gm is null || !other.gameObject.CompareTag(ItemTag))
        {
            return;
        }

        gm.isPickerReady = true;
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var gm = _game.Of(this);
        if (gm is null || !other.gameObject.CompareTag(ItemTag))
        {
            return;
        }

        // A picked item is removed while the picker still covers it; that leaving is no miss.
        var record = other.GetComponent<Item>();
        if (record is not null && record.isPick)
        {
            return;
        }

        gm.isPickerReady = false;
        gm.isPickerExit = true;
    }
}
