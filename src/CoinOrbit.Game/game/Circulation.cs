using System.Globalization;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>
/// Turns the circle's rotating part every physics step while a game is on, in the direction the
/// controller asks for; after a game turns it back to rest and hands control back.
/// </summary>
public sealed class Circulation : Component
{
    private Needed<GameManager> _game;
    private Needed<SoundManager> _sounds;

    protected override void FixedUpdate()
    {
        var gm = _game.Of(this);
        if (gm is null || !gm.isGameStart)
        {
            return;
        }

        bool reverse = gm.isReverseRotation;
        bool back = gm.isBackRotation;
        float d = Time.fixedDeltaTime;
        float qz = transform.rotation.Z;

        if (reverse)
        {
            if (!back)
            {
                transform.Rotate(gm.rotationSpeed * d);
            }
            else if (qz > 0f)
            {
                transform.Rotate(-gm.backRotationSpeed * d);
            }
            else if (qz > -0.5f && qz <= 0f)
            {
                // At exactly 0 (a game lost before the part turned at all) the part already rests.
                EndReturn(gm);
            }
            else
            {
                Log.Error(qz.ToString(CultureInfo.InvariantCulture));
            }

            return;
        }

        if (!back)
        {
            transform.Rotate(-gm.rotationSpeed * d);
        }
        else if (qz < 0f)
        {
            transform.Rotate(gm.backRotationSpeed * d);
        }
        else if (qz <= 0.5f)
        {
            EndReturn(gm);
        }
        else
        {
            Log.Error(qz.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void EndReturn(GameManager gm)
    {
        gm.isBackRotation = false;
        gm.isGameStart = false;
        gm.isReverseRotation = false;
        _sounds.Of(this)?.PlayMusic(SoundIds.MenuMusic);
        gm.isReverseCircleAtInPosition = false;
        if (gm.isRestart)
        {
            gm.StartGame();
        }
    }
}
