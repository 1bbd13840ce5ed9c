using System.Collections;
using System.Globalization;
using System.Numerics;
using CoinOrbit.Data;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Physics;

namespace CoinOrbit.Game;

/// <summary>The circle game: start, the timed start sequence, item placement, the prize and tap judging.</summary>
public sealed partial class GameManager
{
    /// <summary>Tickets one game costs.</summary>
    public const int GameCost = 100;

    /// <summary>The circle's prize is this many times one pick of the prize coin.</summary>
    public const int PrizePicks = 5;

    /// <summary>
    /// Starts a game: free after a won prize box (whatever the tickets), otherwise charged when the
    /// tickets suffice.
    /// </summary>
    public void StartGame()
    {
        // Checked before any ticket is taken: a game that cannot place its items must cost nothing.
        if (WhyNoGameCanStart() is { } why)
        {
            Log.Error("A game cannot start: " + why);
            return;
        }

        if (RefusedForRepair())
        {
            return;
        }

        // A won box's game is free even for a player who could pay: the popup promised it.
        if (isScrollComplete || GetTotalTicketAmount() < GameCost)
        {
            if (!isScrollComplete)
            {
                circle?.SetActive(false);
                noTicketScreen?.SetActive(true);
                previousPopup = ScreenIds.NoTicket;
                return;
            }

            // A free game keeps the last game's shuffle; before any paid game there is no shuffle
            // yet, so the places get their first one here. It starts at the first speed, as a paid one does.
            previousPopup = ScreenIds.Playing;
            if (numbers.Count == 0)
            {
                NewNumber(allSpawnPositions.Count);
            }

            ResetSpeeds();
        }
        else
        {
            videoRewardButton?.SetActive(false);
            previousPopup = ScreenIds.Playing;
            NewNumber(allSpawnPositions.Count);
            ResetSpeeds();
            UpdateTicketsAmount(-GameCost);
        }

        HomeScreen?.GetComponent<Animator>()?.Play("GamePlayStart");
        StartCoroutine(ReadySound());
    }

    /// <summary>A game spends tickets and credits coins: none starts while a balance waits for repair.</summary>
    private bool RefusedForRepair()
    {
        if (!BalanceCheck.NeedsRepair(Player))
        {
            return false;
        }

        showNotificationMessage(BalanceCheck.RepairTitle, BalanceCheck.PlayRefused);
        previousPopup = ScreenIds.Notification;
        return true;
    }

    private void ResetSpeeds()
    {
        rotationSpeed = _defaultRotationSpeed;
        speedIncrement = _defaultIncrementSpeed;
        backRotationSpeed = _defaultRotationBackSpeed;
    }

    /// <summary>What a game needs and is missing: coins to draw, item places and a picture per coin.</summary>
    private string? WhyNoGameCanStart()
    {
        if (Data is null || Settings is not { } settings)
        {
            return "there are no game settings";
        }

        if (settings.CannotFeedAGame() is { } problem)
        {
            return problem;
        }

        if (allSpawnPositions.Count == 0)
        {
            return "the circle has no item places";
        }

        return allSpawnedBoxesSprites.Count < settings.allCoinsData.Count ? "some coins of the coin table have no picture" : null;
    }

    /// <summary>The ready and go captions, on game time.</summary>
    public IEnumerator ReadySound() => StartSteps().ready.Run();

    /// <summary>The short wait after the go caption; then the game is playable.</summary>
    public IEnumerator delayEnableGamePlay() => StartSteps().enable.Run();

    // Both start sequences are made once, so a game start makes no new sequence or wait.
    private (TimedSteps ready, TimedSteps enable)? _startSteps;

    private (TimedSteps ready, TimedSteps enable) StartSteps() => _startSteps ??= (
        new TimedSteps()
            .Then(() =>
            {
                circle?.SetActive(true);
                StopSound(SoundIds.MenuMusic);
            })
            .Wait(0.5f)
            .Then(() =>
            {
                readyTxt?.SetActive(true);
                goTxt?.SetActive(false);
                counterTickets?.SetActive(false);
                StopSound(SoundIds.MenuMusic);
                PlaySound(SoundIds.Ready);
            })
            .Wait(0.8f)
            .Then(() =>
            {
                StopSound(SoundIds.MenuMusic);
                PlaySound(SoundIds.Go);
                readyTxt?.SetActive(false);
                goTxt?.SetActive(true);
                StartCoroutine(delayEnableGamePlay());
            }),
        new TimedSteps()
            .Wait(0.5f)
            .Then(() =>
            {
                InitItems();
                particle?.gameObject.SetActive(true);
                goTxt?.SetActive(false);
                counterTickets?.SetActive(true);
                isGameStart = true;
                PlayMusic(SoundIds.GameMusic);
            }));

    /// <summary>Shuffles the item places 0 … r − 1 into <see cref="numbers"/>.</summary>
    public void NewNumber(int r) => Shuffle(numbers, r);

    /// <summary>Shuffles the reel's box indices 0 … r − 1 into <see cref="numbers2"/>.</summary>
    public void NewNumber2(int r) => Shuffle(numbers2, r);

    private void Shuffle(List<int> list, int r)
    {
        list.Clear();
        for (int i = 0; i < r; i++)
        {
            list.Add(i);
        }

        for (int i = 0; i < list.Count; i++)
        {
            int kept = list[i];
            int j = World.Random.Range(i, list.Count);
            list[i] = list[j];
            list[j] = kept;
        }
    }

    /// <summary>Removes the current item and places the next one, on the next shuffled place.</summary>
    public void InitItems()
    {
        RemoveItem();
        var place = allSpawnPositions[numbers[_itemCount]];
        var at = place.transform.position;
        var copy = Items().Take().gameObject;
        copy.transform.localAngle = 0f;
        copy.transform.position = at;
        copy.transform.localScale = new Vector3(ItemScale);

        var manager = Data!;
        int k = manager.GetRandomCoinType();
        var icon = allSpawnedBoxesSprites[k];
        var picture = copy.GetComponent<SpriteRenderer>()!;
        picture.sprite = icon;
        var record = copy.GetComponent<Item>()!;
        record.ItemIcon = icon;
        record.isPick = false;

        // The contact area follows the picture, so it is shaped after the picture is set. A
        // reused item keeps its area and takes the new picture's outline.
        var area = copy.GetComponent<PolygonCollider2D>() ?? copy.AddComponent<PolygonCollider2D>();
        area.isTrigger = true;
        area.points = ItemOutline(icon, picture.size);

        var coin = manager.gameSettings!.allCoinsData[k];
        record.id = coin.CryptoSymbol;
        record.amount = coin.RewardAmount;
        item = record;

        _itemCount = _itemCount >= numbers.Count - 1 ? 0 : _itemCount + 1;
    }

    /// <summary>Chooses the prize of the next game: one game in ten pays tickets.</summary>
    public void SetCircleReward()
    {
        if (World.Random.Range(0, 100) < 10)
        {
            setInitialCircle(0);
        }
        else
        {
            setInitialCircle(Data!.GetRandomCoinType());
        }
    }

    /// <summary>Shows coin <paramref name="index"/> as the prize on the circle and draws the picks it needs.</summary>
    public void setInitialCircle(int index) => ShowPrize(index, PrizeText(Settings!.allCoinsData[index].RewardAmount));

    // Each coin's prize text, made once: a prize is drawn at every return home.
    private readonly Dictionary<float, string> _prizeTexts = new();
    private CultureInfo? _prizeCulture;

    /// <summary><see cref="PrizePicks"/> times a coin's reward, as decimal text in the device's number format.</summary>
    private string PrizeText(float rewardAmount)
    {
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, _prizeCulture))
        {
            _prizeTexts.Clear();
            _prizeCulture = culture;
        }

        if (!_prizeTexts.TryGetValue(rewardAmount, out var text))
        {
            if (_prizeTexts.Count >= 256)
            {
                _prizeTexts.Clear(); // coin tables changed again and again: start afresh
            }

            text = DecimalText.Of(DecimalText.Times(rewardAmount, PrizePicks), culture);
            _prizeTexts[rewardAmount] = text;
        }

        return text;
    }

    /// <summary>
    /// Makes a won prize box the prize of the next game: coin <paramref name="index"/> with the
    /// amount text the box announced, so the free game pays exactly that.
    /// </summary>
    public void SetPrizeFromBox(int index, string reward) => ShowPrize(index, reward);

    private void ShowPrize(int index, string reward)
    {
        for (int i = 0; i < circleBigImages.Count; i++)
        {
            circleBigImages[i].gameObject.SetActive(false);
            circleSmallImages[i].gameObject.SetActive(false);
        }

        circleBigImages[0].gameObject.SetActive(false);
        circleBigImages[1].gameObject.SetActive(true);
        circleBigImages[1].sprite = allSpawnedBoxesSprites[index];
        userRewardIndex = index;

        var coin = Settings!.allCoinsData[index];
        userReward = reward;
        userRewardSymbol = coin.CryptoSymbol ?? "";
        userRewardName = coin.CryptoName ?? "";
        itemsToPick = World.Random.Range(8, 17);
        rewardLimit = 10;
    }

    /// <summary>Step 4 of the frame step: a tap while the picker covers the item, a miss, or a missed item.</summary>
    private void JudgeTap()
    {
        bool judged = JudgePresses();
        _judgedUntil = Time.time;
        if (judged)
        {
            return;
        }

        if (isPickerExit && isGameStart && !isPickerReady)
        {
            if (item is null || item.isPick)
            {
                return;
            }

            LoseGame(byTap: false);
            isReverseRotation = RotatingPartQz() >= 0f;
            RemoveItem();
        }
    }

    private readonly TapJudge _judge = new();
    private double _judgedUntil;
    private Collider2D? _pickerArea;

    /// <summary>The frame's first tap (two taps in one frame count once), against the circle as it stood when it was made.</summary>
    private bool JudgePresses()
    {
        if (!isGameStart || isReverseCircleAtInPosition || RotatingPart() is not { } part || PickerArea() is not { } picker)
        {
            return false;
        }

        var presses = Input.Presses;
        for (int i = 0; i < presses.Count; i++)
        {
            var press = presses[i];
            if (!TapJudge.IsTap(press))
            {
                continue;
            }

            _judge.Observe(part.localAngle, Time.fixedTime, TurnSpeed(), _judgedUntil);
            var at = part.position;
            if (_judge.Covers(press.Time, picker, new System.Numerics.Vector2(at.X, at.Y), item?.GetComponent<Collider2D>()))
            {
                GoodPick();
                // the picker may have left the old item after the tap; that is no miss
                isPickerExit = false;
                if (isGameStart)
                {
                    // the game goes on from the tap's moment: the circle turned back then
                    part.localAngle = _judge.TurnBack(press.Time, TurnSpeed());
                }
            }
            else
            {
                RemoveItem();
                LoseGame(byTap: true);
                isReverseRotation = RotatingPartQz() >= 0f;
            }

            return true;
        }

        return false;
    }

    /// <summary>The circle's turn during play, degrees per second, as <see cref="Circulation"/> turns it.</summary>
    private float TurnSpeed() => isReverseRotation ? rotationSpeed : -rotationSpeed;

    private Transform? RotatingPart()
    {
        RotatingPartQz();
        return _rotatingPart;
    }

    private Collider2D? PickerArea() =>
        _pickerArea ??= _rotatingPart?.GameObject.GetComponentInChildren<Picker>()?.GetComponent<Collider2D>();

    private void GoodPick()
    {
        var picked = item!;
        picked.isPick = true;
        if (picked.ItemIcon is not null)
        {
            Effects?.SpawnRewardItem(picked.amount, picked.ItemIcon);
        }

        Player?.wallet.AddReward(picked.id, picked.amount);
        Log.Info(picked.id ?? "");
        isReverseRotation = !isReverseRotation;

        if (totalPicks < itemsToPick - 1)
        {
            totalPicks++;
            PlaySound(SoundIds.GoodPick);
            isPickerReady = false;
            InitItems();
            if (_touchesCount < totalTouchesSpeedUp)
            {
                _touchesCount++;
            }
            else
            {
                _touchesCount = 0;
                rotationSpeed += speedIncrement;
            }

            return;
        }

        RemoveItem();
        circle?.SetActive(false);
        isReverseRotation = RotatingPartQz() >= 0f;
        PlaySound(SoundIds.Win);
        StopSound(SoundIds.GameMusic);
        isGameStart = false;
        particle?.gameObject.SetActive(false);
        counterTickets?.SetActive(false); // no picks are left to count
        WinScreen?.SetActive(true);
        WinScreen?.GetComponent<WinSection>()?.setWinSection(userRewardIndex, userReward, userRewardSymbol, userRewardName);
    }

    /// <summary>Whether the last game was lost by a tap while the picker was off the item (else the item slipped past).</summary>
    public bool lostByTap { get; private set; }

    private void LoseGame(bool byTap)
    {
        lostByTap = byTap;
        PlaySound(SoundIds.Lose);
        StopSound(SoundIds.GameMusic);
        isGameStart = false;
        isPickerReady = false;
        isPickerExit = false;
        particle?.gameObject.SetActive(false);
        counterTickets?.SetActive(false); // the game is over: its count means nothing now
        FailedScreen?.SetActive(true);
    }

    /// <summary>Hides and destroys the current item (picture, contact area and record); nothing when there is none.</summary>
    private void RemoveItem()
    {
        if (item is null)
        {
            return;
        }

        var old = item;
        item = null;
        Items().Return(old);
    }

    /// <summary>Items on the circle are kept and reused: a pick during play makes no new objects.</summary>
    private ComponentPool<Item> Items() =>
        _items ??= new ComponentPool<Item>(World, ItemPrefab!.GetComponent<Item>()!, ItemSpares);

    /// <summary>An item picture's contact outline at a drawn size, traced once and shared: an area only reads its points.</summary>
    private System.Numerics.Vector2[] ItemOutline(Sprite icon, System.Numerics.Vector2? drawnSize) => _itemOutlines.Of(icon, drawnSize);

    /// <summary>
    /// Makes the items and the outlines of every coin picture before play, so the first pick of
    /// each coin costs nothing more than the others.
    /// </summary>
    private void PrepareItems()
    {
        if (ItemPrefab?.GetComponent<Item>() is null)
        {
            return;
        }

        // a copy draws at its template's size, whatever its picture
        var size = ItemPrefab!.GetComponent<SpriteRenderer>()?.size;
        int most = 0;
        foreach (var icon in allSpawnedBoxesSprites)
        {
            most = Math.Max(most, ItemOutline(icon, size).Length);
        }

        // the places' shuffle keeps its room from game to game
        numbers.Capacity = Math.Max(numbers.Capacity, allSpawnPositions.Count);

        // the reward texts of every coin are written once now, as the effects show them, and
        // so are the prize texts (each found once more: the first found sets up the key comparison)
        var amounts = AmountText.For(World);
        foreach (var coin in Settings?.allCoinsData ?? [])
        {
            amounts.Of(coin.RewardAmount);
            PrizeText(coin.RewardAmount);
            PrizeText(coin.RewardAmount);
        }

        // each spare gets its contact area now, with room for the largest outline
        Items().WarmSpares(null, spare =>
        {
            var area = spare.GetComponent<PolygonCollider2D>() ?? spare.gameObject.AddComponent<PolygonCollider2D>();
            area.isTrigger = true;
            area.ReservePoints(most);
        });
    }

    /// <summary>q_z of the rotating part's world orientation: sin(θ/2), θ its signed total turn.</summary>
    public float RotatingPartQz()
    {
        if (_rotatingPart is null && circle is not null && circle.ChildCount > 0)
        {
            _rotatingPart = circle.GetChild(0).transform;
        }

        return _rotatingPart?.rotation.Z ?? 0f;
    }
}
