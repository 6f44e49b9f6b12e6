using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Cards;

/// <summary>Where an editor card lies.</summary>
public enum WhereInEditor
{
    Deck = 0,
    Inventory = 1,
    MissionBoard = 2,
    MissionInventory = 3,
}

/// <summary>A card or a cell on screen. Board cells, the card-pool tile and the discard-pile tile are cards
/// whose definition is a tile. Most flags are properties whose setters keep the markers, the pointer area
/// and the goals in step.</summary>
public partial class Card : Component
{
    // Identity and definition.
    public CardData? cardData;
    public string? cardID;
    public bool IsGameOverFactor;
    public bool IsEnemyCard;
    /// <summary>True on the playing-card template, false on tiles and slots.</summary>
    public bool isPlayCard;

    // Levels and effect parameters.
    private int m_growthlevel;
    public int skillLevel;
    public int arg1;
    public int arg2;
    private int m_counter;

    // Placement.
    public GridIndex xyIndex = GridIndex.Unset;
    public WhereInEditor whereInDeckEditor;
    public WorldPoint originalScale = WorldPoint.One;
    public WorldPoint cardScale = WorldPoint.One;

    // Flags.
    private bool m_isPlayable;
    public bool isPlayable;
    private bool m_isTargetable = true;
    public bool isTargetable = true;
    private bool m_isNowPlaying;
    private bool m_isClicked;
    private bool m_isCardOn;
    private bool m_isCardNotNull;
    private bool m_isLocked;
    public bool isLocked;
    private bool m_isInBoard;
    public bool isInBoard;
    /// <summary>Whether the card carries any status.</summary>
    public bool isInStatus => HasAnyStatus;
    public bool isTargetableTile = true;
    public bool isSlideCard;
    public bool isTriggered;
    public bool isMatchable;
    public float holdTime;

    // What is drawn on the card.
    public Label? NameText;
    public Label? CounterText;
    public Label? GrowthLevelText;
    public SceneObject? cardImageSprite;
    public SceneObject? spriteList;
    public PointerArea? circleCollider2D;

    public SceneObject? changeAbilitySprite { get { MakeAbilityMarkers(); return m_changeAbilitySprite; } set => m_changeAbilitySprite = value; }
    public SceneObject? cleanseAbilitySprite { get { MakeAbilityMarkers(); return m_cleanseAbilitySprite; } set => m_cleanseAbilitySprite = value; }
    public SceneObject? drawAbilitySprite { get { MakeAbilityMarkers(); return m_drawAbilitySprite; } set => m_drawAbilitySprite = value; }
    public SceneObject? generateAbilitySprite { get { MakeAbilityMarkers(); return m_generateAbilitySprite; } set => m_generateAbilitySprite = value; }
    public SceneObject? kickOutAbilitySprite { get { MakeAbilityMarkers(); return m_kickOutAbilitySprite; } set => m_kickOutAbilitySprite = value; }
    public SceneObject? huntAbilitySprite { get { MakeAbilityMarkers(); return m_huntAbilitySprite; } set => m_huntAbilitySprite = value; }
    public SceneObject? rechargeAbilitySprite { get { MakeAbilityMarkers(); return m_rechargeAbilitySprite; } set => m_rechargeAbilitySprite = value; }
    private SceneObject? m_changeAbilitySprite, m_cleanseAbilitySprite, m_drawAbilitySprite, m_generateAbilitySprite, m_kickOutAbilitySprite, m_huntAbilitySprite, m_rechargeAbilitySprite;

    /// <summary>
    /// A hidden part most cards never show (the cancel mark, the level arrows, the hover rim): made the
    /// first time it is asked for, under its parent and with the object numbers set aside for it where the
    /// card was made, so that it is drawn exactly where it would have been. Set directly, it is simply that object.
    /// </summary>
    internal struct LaterPart
    {
        private SceneObject? made, parent;
        private ObjectNumbers numbers;
        private Func<SceneObject, SceneObject>? build;

        public LaterPart(SceneObject? made) => this.made = made;

        public LaterPart(SceneObject parent, ObjectNumbers numbers, Func<SceneObject, SceneObject> build) =>
            (this.parent, this.numbers, this.build) = (parent, numbers, build);

        public readonly SceneObject? Made => made;

        public readonly bool Exists => made != null || build != null;

        public SceneObject? Get()
        {
            if (made != null || build == null || parent == null || parent.IsDestroyed) return made;
            var (under, make) = (parent, build);
            SceneObject? part = null;
            under.World.MakeWithNumbers(numbers, () => part = make(under));
            (made, build, this.parent) = (part, null, null);
            return made;
        }
    }

    internal void SetAsideCancelMark(SceneObject parent, ObjectNumbers numbers, Func<SceneObject, SceneObject> build) =>
        cancelMark = new LaterPart(parent, numbers, build);

    internal void SetAsideLevelArrows(SceneObject parent, ObjectNumbers up, ObjectNumbers down, Func<SceneObject, SceneObject> buildUp,
        Func<SceneObject, SceneObject> buildDown)
    {
        levelUpMark = new LaterPart(parent, up, buildUp);
        levelDownMark = new LaterPart(parent, down, buildDown);
    }

    internal void SetAsideHover(SceneObject parent, ObjectNumbers numbers, Func<SceneObject, SceneObject> build) =>
        hoverMark = new LaterPart(parent, numbers, build);

    // Like the status markers, the marks of effects are made the first time one is asked for, with the
    // object numbers set aside for them where the card was made.
    private SceneObject? abilityMarkersParent;
    private ObjectNumbers abilityMarkerNumbers;

    /// <summary>The card's effect marks go under <paramref name="parent"/> once one is needed.</summary>
    internal void SetAsideAbilityMarkers(SceneObject parent, ObjectNumbers numbers)
    {
        abilityMarkersParent = parent;
        abilityMarkerNumbers = numbers;
    }

    private void MakeAbilityMarkers()
    {
        if (abilityMarkersParent is not SceneObject parent || parent.IsDestroyed) return;
        abilityMarkersParent = null;
        parent.World.MakeWithNumbers(abilityMarkerNumbers, () => CardTemplates.BuildAbilityMarkers(this, parent));
    }

    /// <summary>The cancel mark of a play that waits for targets.</summary>
    public SceneObject? cancelEffectSprite { get => cancelMark.Get(); set => cancelMark = new(value); }
    public SceneObject? grayEffectSprite;
    public SceneObject? touchScreenFingerSprite;
    public SceneObject? levelUpSprite { get => levelUpMark.Get(); set => levelUpMark = new(value); }
    public SceneObject? levelDownSprite { get => levelDownMark.Get(); set => levelDownMark = new(value); }

    private LaterPart cancelMark, levelUpMark, levelDownMark;

    /// <summary>The cancel mark when it has been made: hiding one that was never made makes nothing.</summary>
    internal SceneObject? CancelMarkIfMade => cancelMark.Made;
    public SceneObject? tileAutoEffectSprite;
    public SceneObject? tileTouchEffectSprite;
    public SceneObject? tileAvailableEffectSprite;
    public SceneObject? tileTargetEffectSprite;

    /// <summary>The coloured face drawn behind the picture (playing cards only).</summary>
    public SceneObject? cardFaceSprite;
    /// <summary>Shown in place of the picture while the definition has none.</summary>
    public Label? placeholderText;

    public static readonly Rgba8 Red = new(255, 72, 72, 255);

    protected override void Awake()
    {
        originalScale = Owner.LocalScale;
        if (!isPlayCard) return;
        if (HasStatusMarkers)
        {
            // A marker is made at its own size, which the counts scale from.
            var s = m_epidemicStatusSprite?.LocalScale ?? WorldPoint.One;
            countOneBlackHoleScale = new WorldPoint(0.2f * s.x, 0.2f * s.y, s.z);
            countTwoBlackHoleScale = new WorldPoint(0.4f * s.x, 0.4f * s.y, s.z);
            countThreeBlackHoleScale = new WorldPoint(0.6f * s.x, 0.6f * s.y, s.z);
            countFourBlackHoleScale = new WorldPoint(0.8f * s.x, 0.8f * s.y, s.z);
            originalBlackHoleScale = s;
        }
        cardScale = Owner.LocalScale;
    }

    private static GameManager? Gm => GameManager.ins;
    private static bool InPlayMode => Gm != null && Gm.currentMode == GameManager.Mode.PlayMode;

    public int GrowthLevel
    {
        get => m_growthlevel;
        set
        {
            if (value > 16) value = 16;
            if (value <= 0)
            {
                value = 0;
                if (GrowthLevelText != null) GrowthLevelText.Text = "";
            }
            skillLevel = CardData.SkillLevelOf(value);
            if (value != m_growthlevel)
            {
                ReportGrowthLevel(value);
                if (isPlayCard && BoardManager.ins?.cardBoardList.Contains(this) == true) Missions.TutorialManager.GrowthChanged(m_growthlevel, value);
                if (isPlayCard && BoardManager.ins?.cardBoardList.Contains(this) == true) PlayLog.ins?.LevelChanged(this, m_growthlevel, value);
            }
            m_growthlevel = value;
            if (!isPlayCard || value == 0) return;
            if (value == 16 && BoardManager.ins != null && BoardManager.ins.cardBoardList.Contains(this)) IsInBoard = true;
            if (GrowthLevelText != null) GrowthLevelText.Text = value.ToString();
        }
    }

    /// <summary>The level reaches the mission goals ("ReachLevel") once they exist.</summary>
    partial void ReportGrowthLevel(int value);

    public bool IsPlayable
    {
        get => m_isPlayable;
        set
        {
            if (m_isPlayable == value) return;
            m_isPlayable = value;
            var tiles = BoardManager.ins?.boardTileCardList ?? new List<Card>();
            if (value) WhitenBoardTile(this, tiles);
            else DarkenBoardTile(this, tiles);
            isPlayable = value;
        }
    }

    public bool IsTargetable
    {
        get => m_isTargetable;
        set
        {
            SetShown(grayEffectSprite, !value);
            m_isTargetable = value;
            isTargetable = value;
        }
    }

    public bool IsNowPlaying
    {
        get => m_isNowPlaying;
        set
        {
            m_isNowPlaying = value;
            if (value) StartPlaying();
            else EndPlaying();
        }
    }

    private void StartPlaying()
    {
        AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.cardClickOnClip);
        MovingBoard.ins?.StopAllMovingRoutine();
        if (BoardManager.ins != null)
        {
            foreach (var c in BoardManager.ins.cardBoardList)
            {
                c.Owner.LocalScale = c.originalScale;
                c.isMatchable = false;
            }
        }
        SetShown(cancelEffectSprite, true);
        SetShown(touchScreenFingerSprite, true);
        if (PlayerManager.ins != null) StartRoutine(PlayerManager.ins.FadeOutCardTouchFingerRoutine(this, 1));
    }

    private void EndPlaying()
    {
        SetShown(CancelMarkIfMade, false);
        var gm = Gm;
        if (gm != null)
        {
            gm.isTargeting = false;
            gm.isCardPlaying = false;
        }
        var pm = PlayerManager.ins;
        if (pm != null)
        {
            pm.isTargetingTile = false;
            foreach (var c in pm.targetableCardList) SetShown(c.touchScreenFingerSprite, false);
            foreach (var t in pm.targetableTileList)
            {
                SetShown(t.touchScreenFingerSprite, false);
                SetShown(t.tileAvailableEffectSprite, false);
            }
            foreach (var c in pm.targetCardList) SetShown(c.tileTouchEffectSprite, false);
        }
        SetShown(touchScreenFingerSprite, false);
        var bm = BoardManager.ins;
        if (bm != null)
        {
            bm.TargetPanelUI?.SetActive(false);
            bm.TargetFingerSprite?.SetActive(false);
            bm.RestoreBoardColor();
            // A play called off while the player chose a cell leaves no cell ruled out for the next one.
            foreach (var tile in bm.boardTileCardList) tile.isTargetableTile = true;
        }
        EnemyHooks.TintEnvironment(Rgba8.White);
        IsClicked = false;
        pm?.ResetTargetable();
        if (MovingBoard.ins != null)
        {
            MovingBoard.ins.CheckMovable();
            MovingBoard.ins.isMoved = true;
        }
    }

    public bool IsClicked
    {
        get => m_isClicked;
        set
        {
            m_isClicked = value;
            if (Gm == null || Gm.currentMode != GameManager.Mode.DeckEditorMode) return;
            var slots = DeckManager.ins?.deckBoardTileList ?? new List<Card>();
            if (value)
            {
                HighlightAllDeckTile();
                HighlightBoardTile(this, slots);
            }
            else
            {
                DarkenAllDeckTile();
                DarkenBoardTile(this, slots);
            }
        }
    }

    /// <summary>Switches the card's pointer area off while true.</summary>
    public bool IsCardOn
    {
        get => m_isCardOn;
        set
        {
            m_isCardOn = value;
            if (circleCollider2D != null) circleCollider2D.Enabled = !value;
        }
    }

    public bool IsCardNotNull
    {
        get => m_isCardNotNull;
        set
        {
            m_isCardNotNull = value;
            if (value)
            {
                IsInBoard = true;
                return;
            }
            if (GrowthLevelText != null) GrowthLevelText.Text = "";
            ResetStatus();
        }
    }

    public int Counter
    {
        get => m_counter;
        set
        {
            m_counter = value;
            if (cardData != null && cardData.playType == CardData.PlayType.Counter)
            {
                if (value == 0)
                {
                    IsPlayable = false;
                    if (Gm != null && Gm.isTutorialMode) TutorialWord("usedUpCounter");
                }
                else if (value > 0) IsPlayable = true;
            }
            if (CounterText != null && PlayerManager.ins != null && !Owner.IsDestroyed)
                StartRoutine(PlayerManager.ins.AnimateTextValueRoutine(value, CounterText, 0.5f));
        }
    }

    public bool IsLocked
    {
        get => m_isLocked;
        set
        {
            m_isLocked = value;
            isLocked = value;
            SetShown(grayEffectSprite, value);
            if (!value) IsClicked = true;
        }
    }

    public bool IsInBoard
    {
        get => m_isInBoard;
        set
        {
            m_isInBoard = value;
            isInBoard = value;
            IsTargetable = true;
            if (value)
            {
                if (InPlayMode && cardData != null)
                {
                    PlayerManager.ins?.CopyTargetCardData(this, cardData);
                    IsPlayable = skillLevel >= 1 && PlayerManager.IsKnownEffect(cardData.cardEffect);
                    if (circleCollider2D != null) circleCollider2D.Enabled = true;
                }
                ColorGrowthLevelText();
                return;
            }
            IsPlayable = false;
            // Hiding the mark needs nothing made.
            SetShown(m_huntAbilitySprite, false);
            if (cardData != null && cardData.playType == CardData.PlayType.Counter) Counter = 0;
            ResetStatus();
            xyIndex = GridIndex.OffBoard;
            if (circleCollider2D != null) circleCollider2D.Enabled = false;
        }
    }

    private void ColorGrowthLevelText()
    {
        if (GrowthLevelText == null || Gm == null) return;
        int g = m_growthlevel;
        if (g > 16) return;
        GrowthLevelText.Color = LevelColor(Gm, g);
    }

    /// <summary>The colour of a growth level's skill band.</summary>
    public static Rgba8 LevelColor(GameManager gm, int growthLevel) => CardData.SkillLevelOf(growthLevel) switch
    {
        0 => gm.level0Color,
        1 => gm.level1Color,
        2 => gm.level2Color,
        3 => gm.level3Color,
        _ => gm.level4Color,
    };

    /// <summary>The card's name in the player's language (its "_name" text), or the definition's own name.</summary>
    public static string LocalizedName(string? cardID, string? fallback)
    {
        if (cardID != null && LocalizationManager.ins?.TryGet(cardID + "_name") is { } localized) return localized;
        return fallback ?? "";
    }

    /// <summary>Shows the definition's picture and name; a definition without a picture gets its name
    /// written large on the face instead.</summary>
    public void RefreshCardImage()
    {
        if (cardData == null)
        {
            World.Log("no cardData.image for refresh");
            return;
        }
        ShowPicture(cardData.image);
        if (NameText != null) NameText.Text = LocalizedName(cardData.cardID, cardData.name);
        ShowFace(cardData.cardID);
        if (placeholderText != null) placeholderText.Text = Initials(cardData.name);
    }

    /// <summary>Colours a playing card's face by its kind.</summary>
    public void ShowFace(string? kind)
    {
        if (cardFaceSprite?.GetComponent<Sprite>() is { } face && isPlayCard) face.Color = CardTemplates.FaceColor(kind);
    }

    /// <summary>Shows a picture on the card, or the placeholder when the picture is missing.</summary>
    public void ShowPicture(string? image)
    {
        var sprite = cardImageSprite?.GetComponent<Sprite>();
        bool has = !string.IsNullOrEmpty(image) && CardTemplates.ImageExists(World, image);
        // A tile keeps its drawn hexagon until it has a picture; a playing card hides a missing one.
        if (sprite != null && (isPlayCard || has))
        {
            sprite.Image = image;
            sprite.Shape = ShapeKind.Texture;
            if (isPlayCard) cardImageSprite!.SetActive(has);
        }
        if (placeholderText != null) placeholderText.Owner.SetActive(!has && isPlayCard);
    }

    private static string Initials(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "?";
        var n = name.Trim();
        return n.Length <= 7 ? n : n[..6] + ".";
    }

    public void CallCoordinate(int x, int y) => xyIndex = new GridIndex(x, y);

    public void ResetCoordinate() => xyIndex = GridIndex.Unset;

    public void SetTileCardOn() => SetDeckSlotsOn(true);

    public void SetTileCardOut() => SetDeckSlotsOn(false);

    private void SetDeckSlotsOn(bool on)
    {
        if (DeckManager.ins == null) return;
        foreach (var slot in DeckManager.ins.deckBoardTileList)
        {
            if (slot.xyIndex == xyIndex) slot.IsCardOn = on;
        }
    }

    public void HighlightAllDeckTile()
    {
        if (DeckManager.ins == null) return;
        foreach (var slot in DeckManager.ins.deckBoardTileList)
        {
            SetShown(slot.tileAvailableEffectSprite, true);
            SetTint(slot.tileAvailableEffectSprite, Rgba8.White);
            SetShown(slot.touchScreenFingerSprite, true);
        }
    }

    public void DarkenAllDeckTile()
    {
        if (DeckManager.ins == null) return;
        foreach (var slot in DeckManager.ins.deckBoardTileList)
        {
            SetShown(slot.tileAvailableEffectSprite, false);
            SetShown(slot.touchScreenFingerSprite, false);
        }
    }

    public void HighlightBoardTile(Card card, List<Card> boardTileList)
    {
        SetShown(card.tileTouchEffectSprite, true);
        SetTint(card.tileTouchEffectSprite, Red);
        foreach (var tile in boardTileList)
        {
            if (tile.xyIndex == card.xyIndex) SetShown(tile.touchScreenFingerSprite, false);
        }
    }

    /// <summary>Marks a card as playable: the white touch highlight of a one-time card, the turning ring of
    /// a passive one.</summary>
    public void WhitenBoardTile(Card card, List<Card>? boardTileList = null)
    {
        if (card.IsInvisible || card.IsDrown || card.cardData == null) return;
        switch (card.cardData.playType)
        {
            case CardData.PlayType.OneTime:
                SetShown(card.tileTouchEffectSprite, true);
                SetTint(card.tileTouchEffectSprite, Rgba8.White);
                break;
            case CardData.PlayType.Passive:
                SetShown(card.tileAutoEffectSprite, true);
                if (!Owner.IsDestroyed) StartRoutine(card.RotateCardRoutine());
                break;
        }
    }

    public void DarkenBoardTile(Card card, List<Card> boardTileList)
    {
        if (InPlayMode)
        {
            if (MovingBoard.ins != null) MovingBoard.ins.isStopRotateRoutines = true;
            var blue = Gm!.blue;
            foreach (var tile in boardTileList)
            {
                SetTint(tile.tileAvailableEffectSprite, blue);
                SetShown(tile.tileAvailableEffectSprite, false);
            }
            return;
        }
        if (card.isPlayCard) SetShown(card.tileTouchEffectSprite, false);
        foreach (var tile in boardTileList) SetShown(tile.tileAvailableEffectSprite, false);
    }

    /// <summary>The turning ring under a playable passive card.</summary>
    public IEnumerator<object?> RotateCardRoutine()
    {
        while (true)
        {
            if (MovingBoard.ins == null || MovingBoard.ins.isStopRotateRoutines)
            {
                yield return null;
                yield break;
            }
            if (tileAutoEffectSprite != null) tileAutoEffectSprite.LocalRotation += World.DeltaTime * 60f;
            yield return Wait.Seconds(0.01f);
        }
    }

    public static void SetShown(SceneObject? o, bool shown) => o?.SetActive(shown);

    /// <summary>Colours the sprite of a marker object.</summary>
    public static void SetTint(SceneObject? o, Rgba8 colour)
    {
        if (o?.GetComponent<Sprite>() is { } s) s.Color = colour;
    }
}
