using System.Numerics;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Menus;

/// <summary>
/// The prize box reel: the game's boxes as one column of equal cells seen through a window one
/// cell in size. A spin glides the reel to a random stop; the box that then stands in the window
/// is won, and its popup offers a free game for that box's prize. The reel sits on the window's
/// scroll view content; positions are the reel's anchored position in the window.
/// </summary>
public sealed class ScrollRectSnapController : Component, IPrizeReel
{
    private Needed<GameManager> _game;
    private Needed<FirebaseDatabaseManager> _data;

    /// <summary>A spin draws its stop from this snap index on, so the reel needs a few more boxes than this.</summary>
    public const int FirstStopIndex = 50;

    /// <summary>The fewest boxes with which a spin has a stop to draw.</summary>
    public const int MinimumBoxes = FirstStopIndex + 4;

    /// <summary>A glide ends once the reel is this close to its target.</summary>
    public const float GlideEndDistance = 50f;

    public List<float> snapPositions = new();
    public float cellSizeX;
    public float cellSizeY;
    public float spacing;
    private float _currentCharCheckTemp;
    public Vector3 newLerpPosition;
    private bool _lerping;
    public float lerpingSpeed;
    private bool _holdingRect;
    public float focusedElementScale = 1f;
    public float unfocusedElementsScale = 0.6f;
    public List<GameObject> listOfCharacters = new();
    public bool horizontalList;
    public bool buttonPressed;
    public int currentCharacter;
    public int currentIndex;

    public GameObject? rewardPopUp;
    public bool isScroll;

    private GridLayoutGroup? _grid;
    private ScrollRect? _window;

    // The box whose sound was started last; a sound starts when the current box changes.
    private int _soundBox = -1;

    /// <summary>The reel of the world whose code is running; empty when none lives (a destroyed reel of an earlier load counts as none).</summary>
    public static ScrollRectSnapController? instance => World.Current?.Singles.Find<ScrollRectSnapController>();

    public GameObject? RewardPopUp => rewardPopUp;

    public string? CurrentBoxReward => CurrentBox?.reward;

    public string? CurrentBoxSymbol => CurrentBox?.symbol;

    public bool IsSpinning => buttonPressed;

    /// <summary>Whether the reel is gliding toward a target.</summary>
    public bool IsGliding => _lerping;

    /// <summary>Half the pitch: the half-width of a snap window.</summary>
    public float SnapHalfWidth => _currentCharCheckTemp;

    /// <summary>The current box's prize data, if the reel holds one.</summary>
    public ScrollViewItems? CurrentBox =>
        currentCharacter >= 0 && currentCharacter < listOfCharacters.Count ? listOfCharacters[currentCharacter].GetComponent<ScrollViewItems>() : null;

    private RectTransform Reel => gameObject.rectTransform!;

    /// <summary>The reel's position in the window, as a 3-vector (z is always 0).</summary>
    public Vector3 ReelPosition
    {
        get => new(Reel.anchoredPosition, 0f);
        set => Reel.anchoredPosition = new Vector2(value.X, value.Y);
    }

    protected override void Awake()
    {
        World.Singles.Claim(this);
        FindLayout();
    }

    // The screen may lay the reel out before this component's own first activation.
    private void FindLayout()
    {
        _grid ??= GetComponent<GridLayoutGroup>();
        _window ??= gameObject.Parent?.GetComponent<ScrollRect>();
    }

    protected override void OnDestroy()
    {
        World.Singles.Release(this);
    }

    /// <summary>Moves the game's boxes onto the reel, in the shuffled order, and lays the reel out.</summary>
    public void SpawnedAllBoxes()
    {
        FindLayout();
        var gm = _game.Of(this);
        if (gm is not null)
        {
            gm.previousPopup = ScreenIds.Playing;
            foreach (int k in gm.numbers2)
            {
                if (k < 0 || k >= gm.allSpawnedBoxes.Count)
                {
                    continue;
                }

                var box = gm.allSpawnedBoxes[k];
                box.transform.SetParent(transform);
                box.transform.SetAsLastSibling();
                box.transform.localPosition = Vector3.Zero;
                if (box.rectTransform is { } boxRect)
                {
                    boxRect.anchoredPosition = Vector2.Zero;
                }

                box.SetActive(true);
            }
        }

        _lerping = false;
        buttonPressed = false;
        _soundBox = -1;

        if (_grid is not null)
        {
            if (_grid.cellSize.LengthSquared() < 1e-10f)
            {
                _grid.cellSize = new Vector2(cellSizeX, cellSizeY);
            }
            else
            {
                cellSizeX = _grid.cellSize.X;
                cellSizeY = _grid.cellSize.Y;
            }
        }

        if (_window?.gameObject.rectTransform is { } view)
        {
            view.SetSize(new Vector2(cellSizeX, cellSizeY));
        }

        if (_window is not null)
        {
            _window.horizontal = horizontalList;
            _window.vertical = !horizontalList;
        }

        if (_grid is not null)
        {
            if (horizontalList)
            {
                if (_grid.spacing.LengthSquared() < 1e-10f)
                {
                    _grid.spacing = new Vector2(spacing, 0);
                }
                else if (_grid.spacing.X != 0)
                {
                    spacing = _grid.spacing.X;
                }

                _grid.startAxis = GridAxis.Vertical;
                _grid.constraint = GridConstraint.FixedRowCount;
            }
            else
            {
                if (_grid.spacing.LengthSquared() < 1e-10f)
                {
                    _grid.spacing = new Vector2(0, spacing);
                }
                else if (_grid.spacing.Y != 0)
                {
                    spacing = _grid.spacing.Y;
                }

                _grid.startAxis = GridAxis.Horizontal;
                _grid.constraint = GridConstraint.FixedColumnCount;
            }

            _grid.constraintCount = 1;
        }

        float cell = horizontalList ? cellSizeX : cellSizeY;
        float pitch = cell + spacing;
        _currentCharCheckTemp = pitch * 0.5f;

        snapPositions = new List<float>();
        // A rebuild starts from an empty list, so no box is listed twice.
        listOfCharacters.Clear();
        for (int i = 0; i < gameObject.ChildCount; i++)
        {
            listOfCharacters.Add(gameObject.GetChild(i));
        }

        int n = listOfCharacters.Count;
        float length = n * cell + Math.Max(0, n - 1) * spacing;
        float s0 = length * 0.5f - cell * 0.5f;
        int points = horizontalList ? n : n + 1;
        for (int k = 0; k < points; k++)
        {
            snapPositions.Add(s0 - k * pitch);
        }

        var reel = Reel;
        reel.anchorMin = reel.anchorMax = new Vector2(0.5f, 0.5f);
        reel.pivot = new Vector2(0.5f, 0.5f);
        if (horizontalList)
        {
            reel.sizeDelta = new Vector2(length, cellSizeY);
            reel.anchoredPosition = new Vector2(length - 2 * spacing, reel.anchoredPosition.Y);
            for (int i = 0; i < n; i++)
            {
                SetScale(i, i == 0 ? focusedElementScale : unfocusedElementsScale);
            }
        }
        else
        {
            reel.sizeDelta = new Vector2(cellSizeX, length);
            for (int i = 0; i < n; i++)
            {
                SetScale(i, unfocusedElementsScale);
            }

            currentCharacter = n - 3;
            SetScale(currentCharacter, focusedElementScale);
            if (snapPositions.Count > 3)
            {
                newLerpPosition = new Vector3(0, snapPositions[3], 0);
                ReelPosition = newLerpPosition;
            }
        }

        _grid?.LayoutNow();
    }

    /// <summary>Starts a spin: paid with points, refused while a won free game waits or the reel cannot spin.</summary>
    public void ForwardButtonPressed()
    {
        var gm = _game.Of(this);
        if (gm is { isScrollComplete: true } && !buttonPressed)
        {
            // The won box's game comes first; a second spin would be paid for and could win nothing.
            gm.showNotificationMessage("Free game waiting", "You won a prize box. Play its free game before you spin again.");
            return;
        }

        if (currentCharacter < 4 || buttonPressed)
        {
            return;
        }

        int n = listOfCharacters.Count;
        if (n < MinimumBoxes || lerpingSpeed <= 0f)
        {
            Log.Error("The prize reel cannot spin: it holds " + n + " boxes (at least " + MinimumBoxes +
                      " are needed) and glides at " + lerpingSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                      " per second (it must be above 0).");
            return;
        }

        var manager = _data.Of(this);
        if (manager?.gameSettings is null || manager.playerData is null)
        {
            Log.Error("The prize reel cannot spin: no player record or settings are loaded.");
            return;
        }

        if (manager.playerData.HeldStoredValue is not null)
        {
            gm?.showNotificationMessage(BalanceCheck.RepairTitle, BalanceCheck.SpinRefused);
            return;
        }

        if (!manager.CanUseSlot())
        {
            int cost = manager.gameSettings.basicSettings.SlotSpinValue;
            gm?.showNotificationMessage("Not enough points",
                "A spin costs " + cost.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + " points. You have " +
                manager.playerData.balance.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + ".");
            return;
        }

        buttonPressed = true;
        currentIndex = World.Random.Range(FirstStopIndex, n - 3);
        newLerpPosition = new Vector3(ReelPosition.X, snapPositions[currentIndex], 0);
        _lerping = true;
    }

    /// <summary>Hands the boxes back to the game, hidden, and empties the reel. A won free game stays won.</summary>
    public void BackToGame()
    {
        if (gameObject.ChildCount == 0)
        {
            return;
        }

        StopBoxSound();
        buttonPressed = false;
        _lerping = false;
        var gm = _game.Of(this);
        if (gm is not null)
        {
            foreach (var box in gm.allSpawnedBoxes)
            {
                box.transform.SetParent(gm.boxContent?.transform);
                box.SetActive(false);
            }
        }

        currentCharacter = 0;
        snapPositions.Clear();
        listOfCharacters.Clear();
        gm?.circle?.SetActive(true);
    }

    public void scrollToObject()
    {
        isScroll = true;
        SnapToPosition(Vector2.Zero);
    }

    /// <summary>Scrolls the window to the top; the argument is not used.</summary>
    public void SnapToPosition(Vector2 rectNew)
    {
        if (_window is not null)
        {
            _window.verticalNormalizedPosition = 1f;
        }
    }

    /// <summary>Finds the current box from the reel position; a position outside every snap window keeps it.</summary>
    public void SetCurrentCharacter()
    {
        int n = listOfCharacters.Count;
        float at = horizontalList ? ReelPosition.X : ReelPosition.Y;
        for (int a = 0; a < snapPositions.Count; a++)
        {
            if (!InWindow(a, at))
            {
                continue;
            }

            int box = horizontalList ? a : n - 1 - a;
            // the last snap point of a vertical reel stands for no box
            if (box >= 0 && box < n)
            {
                currentCharacter = box;
            }

            return;
        }
    }

    /// <summary>Snaps a released reel to the snap window it rests in, from snap index 4 on.</summary>
    public void SetLerpPositionToClosestSnapPoint()
    {
        int n = listOfCharacters.Count;
        float at = horizontalList ? ReelPosition.X : ReelPosition.Y;
        for (int a = 4; a < snapPositions.Count; a++)
        {
            if (!InWindow(a, at))
            {
                continue;
            }

            int box = horizontalList ? a : n - 1 - a;
            if (box < 0 || box >= n)
            {
                return;
            }

            newLerpPosition = horizontalList ? new Vector3(snapPositions[a], 0, 0) : new Vector3(0, snapPositions[a], 0);
            _lerping = true;
            currentCharacter = box;
            return;
        }
    }

    private bool InWindow(int a, float at)
    {
        float s = snapPositions[a];
        return at > s - _currentCharCheckTemp - 1f && at <= s + _currentCharCheckTemp;
    }

    protected override void Update()
    {
        int n = listOfCharacters.Count;
        if (n == 0)
        {
            return;
        }

        // 1. pointer
        if ((Input.GetMouseButtonDown(0) || Input.GetMouseButton(0)) && !buttonPressed)
        {
            _holdingRect = true;
            SetCurrentCharacter();
            newLerpPosition = ReelPosition;
        }

        if (Input.GetMouseButtonUp(0))
        {
            _holdingRect = false;
        }

        // 2. snap or track
        float speed = _window is null ? 0f : MathF.Abs(horizontalList ? _window.velocity.X : _window.velocity.Y);
        if (!_lerping && !_holdingRect && speed < 100f)
        {
            SetLerpPositionToClosestSnapPoint();
        }
        else
        {
            SetCurrentCharacter();
        }

        // 3. box scaling and sounds
        ScaleAroundCurrent();
        PlayBoxSounds();

        // 4. glide
        if (_lerping)
        {
            Glide();
        }
    }

    private void ScaleAroundCurrent()
    {
        int n = listOfCharacters.Count;
        int i = currentCharacter;
        if (i < 0 || i >= n || snapPositions.Count <= i)
        {
            return;
        }

        float pitch = 2f * _currentCharCheckTemp;
        var p = ReelPosition;
        // Distance of box i from the window centre; boxes i - 1 and i + 1 are one pitch either side.
        float offset = horizontalList ? snapPositions[i] - p.X : snapPositions[i] + p.Y;
        for (int k = Math.Max(0, i - 1); k <= Math.Min(n - 1, i + 1); k++)
        {
            float d = MathF.Abs(offset + (i - k) * pitch);
            SetScale(k, ScaleAt(d, pitch));
        }
    }

    /// <summary>A box's scale at distance <paramref name="d"/> from the centre: F there, falling evenly to U one pitch away and beyond.</summary>
    public float ScaleAt(float d, float pitch)
    {
        float f = focusedElementScale;
        float u = unfocusedElementsScale;
        if (pitch <= 0f)
        {
            return d <= 0f ? f : u;
        }

        float x = Math.Clamp(d / pitch, 0f, 1f);
        return f + (u - f) * x;
    }

    private void PlayBoxSounds()
    {
        int i = currentCharacter;
        bool moving = horizontalList ? _lerping : buttonPressed;
        if (!moving || i == _soundBox || i < 0 || i >= listOfCharacters.Count)
        {
            return;
        }

        // A box's sound starts once, when it becomes the current box, so each tick plays whole.
        StopBoxSound();
        _soundBox = i;
        var audio = listOfCharacters[i].GetComponent<ScrollViewItems>()?.audio;
        if (audio is not null && World.Preferences.GetInt(SoundManager.SoundCountKey, 0) == 1)
        {
            audio.Play();
        }
    }

    private void StopBoxSound()
    {
        if (_soundBox >= 0 && _soundBox < listOfCharacters.Count)
        {
            listOfCharacters[_soundBox].GetComponent<ScrollViewItems>()?.audio?.Stop();
        }

        _soundBox = -1;
    }

    private void Glide()
    {
        float t = Math.Clamp(lerpingSpeed * Time.deltaTime, 0f, 1f);
        var p = ReelPosition;
        p += t * (newLerpPosition - p);
        ReelPosition = p;
        if (Vector3.Distance(p, newLerpPosition) >= GlideEndDistance)
        {
            return;
        }

        ReelPosition = newLerpPosition;
        if (_window is not null)
        {
            _window.velocity = Vector2.Zero;
        }

        _lerping = false;
        // The box in the window after the last step is the one won, however long that step was.
        SetCurrentCharacter();
        for (int k = 0; k < listOfCharacters.Count; k++)
        {
            SetScale(k, k == currentCharacter ? focusedElementScale : unfocusedElementsScale);
        }

        if (!buttonPressed)
        {
            return;
        }

        buttonPressed = false;
        var gm = _game.Of(this);
        if (gm is null || gm.isScrollComplete)
        {
            return;
        }

        gm.isScrollComplete = true;
        if (CurrentBox is { } won)
        {
            gm.SetPrizeFromBox(won.type, won.reward);
        }

        rewardPopUp?.SetActive(true);
    }

    private void SetScale(int k, float v)
    {
        if (k >= 0 && k < listOfCharacters.Count)
        {
            listOfCharacters[k].transform.localScale = new Vector3(v, v, 1f);
        }
    }
}
