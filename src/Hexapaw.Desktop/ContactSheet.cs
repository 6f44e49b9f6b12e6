/*
 * Draws every card of the player and enemy catalogues into one PNG, with its pictures, icons and
 * English and Korean texts. The run loads cards and language tables first, then opens a window,
 * because Raylib needs a graphics context for textures and render targets. For each card it builds
 * a tree of scene objects in one shared world, renders it to an off-screen target, copies the
 * pixels into a sheet held in main memory, and destroys the tree before the next card. The text
 * helpers turn card data and a language table into rich-text strings; the block builder only
 * places them.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Raylib_cs;
using static Hexapaw.Game.Definitions.CardData;

namespace Hexapaw.Desktop;

/// <summary>
/// The card texts as the preview writes them: a card that cannot be played yet shows each parameter's
/// value at all four skill levels in the level colours; an enemy card shows its text as written.
/// </summary>
public static class CardTexts
{
    /// <summary>
    /// Indexed by skill level minus one, so the four entries must stay in step with levels 1 to 4,
    /// the range both methods below test before indexing.
    /// </summary>
    public static readonly string[] LevelColours = ["#93F684FF", "#FFF87DFF", "#FF8D97FF", "#C2AEFFFF"];
    public const string UnplayableNameColour = "#7DACDDFF";

    /// <summary>
    /// The name is looked up under the card's identifier plus "_name". Any level outside 1 to 4,
    /// such as the 0 the contact sheet passes, gives the unplayable colour.
    /// </summary>
    public static string Name(CardData card, IReadOnlyDictionary<string, string> texts, int skillLevel)
    {
        string name = Text(texts, card.cardID + "_name");
        if (card.isEnemyCard) return name;
        string colour = skillLevel is >= 1 and <= 4 ? LevelColours[skillLevel - 1] : UnplayableNameColour;
        return $"<color={colour}>{name}</color>";
    }

    public static string Description(CardData card, IReadOnlyDictionary<string, string> texts, int skillLevel)
    {
        // The description's key is the bare identifier, without a suffix.
        string text = Text(texts, card.cardID!);
        if (card.isEnemyCard) return text;
        // With values 1, 2, 3, 4 for the four levels, level 2 gives a lone 2 in the second colour,
        // while level 0 gives (1,2,3,4) with each number in its own level's colour.
        string Values(Func<int, int> value) => skillLevel is >= 1 and <= 4
            ? $"<color={LevelColours[skillLevel - 1]}>{value(skillLevel)}</color>"
            : "(" + string.Join(",", Enumerable.Range(1, 4).Select(l => $"<color={LevelColours[l - 1]}>{value(l)}</color>")) + ")";
        return RichText.Format(text, Values(card.Var1st), Values(card.Var2nd));
    }

    /// <summary>The play-type icon followed by the two ability icons, as the preview's type and ability panels show them.</summary>
    public static string Icons(CardData card)
    {
        // Other play types add no icon, but the space after the type stays, so the string is never
        // empty.
        string type = card.playType switch { PlayType.OneTime => "<sprite=54>", PlayType.Passive => "<sprite=55>", _ => "" };
        return type + " " + AbilityIcon(card.ability1) + AbilityIcon(card.ability2);
    }

    public static string AbilityIcon(CardAbililty ability) => ability switch
    {
        CardAbililty.Score => "<sprite=65>",
        CardAbililty.Chain => "<sprite=56>",
        CardAbililty.LevelUp => "<sprite=63>",
        CardAbililty.Hunt => "<sprite=67>",
        CardAbililty.KickOut => "<sprite=57>",
        CardAbililty.Move => "<sprite=58>",
        CardAbililty.Generate => "<sprite=59>",
        CardAbililty.Change => "<sprite=60>",
        CardAbililty.Cleanse => "<sprite=61>",
        CardAbililty.Initialize => "<sprite=62>",
        CardAbililty.LevelDown => "<sprite=64>",
        CardAbililty.Sun => "<sprite=52>",
        CardAbililty.Moon => "<sprite=53>",
        _ => "",
    };

    /// <summary>
    /// A missing key gives a visible message instead of an exception, so one absent text does not
    /// stop the whole sheet.
    /// </summary>
    static string Text(IReadOnlyDictionary<string, string> texts, string key) =>
        texts.TryGetValue(key, out var v) ? v : " Localized text not found";

    /// <summary>A language file as a table; a malformed file is an error naming it.</summary>
    public static Dictionary<string, string> ReadLanguage(IAssets assets, string file)
    {
        // Filled through the indexer: when a key occurs twice, the later entry wins without an
        // error.
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonTree.Parse(assets.ReadText(file));
            foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
                table[item.GetProperty("key").GetString() ?? ""] = item.GetProperty("value").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonTextException or KeyNotFoundException or InvalidOperationException)
        {
            // Bad JSON, a missing property and a value of the wrong kind all become a
            // DataException, which the sheet's run catches to print one line and return 1.
            throw new DataException($"{file}: not a language file ({e.Message})", e);
        }
        return table;
    }
}

/// <summary>
/// One block of the contact sheet: a card on a board cell at board size, the same card at preview size,
/// its play type and abilities, and its name and description in English and Korean. Laid out on the
/// interface canvas (1080 units wide); drawn at half scale a block is as large as on a 540 × 960 window.
/// </summary>
public static class ContactSheetBlock
{
    /// <summary>
    /// Canvas units, twice the output pixels: a block comes out 540 by 590 pixels.
    /// </summary>
    public const float CanvasWidth = 1080, CanvasHeight = 1180;
    public static readonly Rgba8 Background = new(30, 34, 48, 255);
    static readonly Rgba8 Panel = new(43, 51, 64, 255);
    static readonly Rgba8 Muted = new(150, 162, 184, 255);

    /// <summary>A board cell is 1.17 units across; at 540 × 960 a unit is 96 pixels, so 225 canvas units.</summary>
    public const float BoardCell = 1.17f * 96f * 2f;

    /// <summary>
    /// Positions are the centres of the pictures and text boxes. The caller owns the returned root
    /// and must destroy it before building another block, since every block is laid out at the same
    /// place.
    /// </summary>
    public static SceneObject Build(World world, CardData card, IReadOnlyDictionary<string, string> english, IReadOnlyDictionary<string, string> korean)
    {
        var root = world.CreateObject("sheet " + card.cardID);
        root.Layer = Layer.Interface;

        Sprite(root, "panel", CanvasWidth / 2, CanvasHeight / 2, new Sprite
        {
            Shape = ShapeKind.RoundedRect, Width = CanvasWidth - 24, Height = CanvasHeight - 24, CornerRadius = 0.06f, Color = Panel,
        });

        // Preview size: the picture as the preview panel shows it.
        Sprite(root, "preview", 290, 300, new Sprite { Image = card.image, Width = 460, Height = 460 });

        // Board size: the card on a cell, with its growth level.
        float bx = 820, by = 250;
        // 0.866 is about half the square root of 3, the height of a regular hexagon relative to
        // its corner-to-corner width.
        Sprite(root, "cell", bx, by, new Sprite { Image = "tiles/cell", Width = BoardCell, Height = BoardCell * 0.866f });
        Sprite(root, "card", bx, by, new Sprite { Image = card.image, Width = BoardCell * 0.78f, Height = BoardCell * 0.78f });
        Text(root, "level", bx - BoardCell * 0.36f, by - BoardCell * 0.30f, "<color=#93F684FF>2</color>", 44, 80, 60, TextAlign.Center, bold: true);
        Text(root, "board name en", bx, by + 150, Plain(english, card.cardID + "_name"), 40, 420, 56, TextAlign.Center);
        Text(root, "board name ko", bx, by + 200, Plain(korean, card.cardID + "_name"), 40, 420, 56, TextAlign.Center);
        Text(root, "icons", bx, by + 270, CardTexts.Icons(card), 60, 420, 80, TextAlign.Center);
        Text(root, "id", CanvasWidth / 2, 44, $"{card.cardID}  ·  <sprite={card.emojiID}> {card.emojiID}  ·  {card.playType} · {card.timing} · {card.cardEffect}", 26, 1000, 40, TextAlign.Right, colour: Muted);

        float y = 590;
        foreach (var texts in new[] { english, korean })
        {
            Text(root, "name", 540, y + 30, CardTexts.Name(card, texts, 0), 52, 1000, 64, TextAlign.Left, bold: true);
            // 120 is half the box's height of 240, which puts its top edge at y + 80, just under
            // the name.
            Text(root, "text", 540, y + 80 + 120, CardTexts.Description(card, texts, 0), 40, 1000, 240, TextAlign.Left, autoSize: true, top: true);
            y += 290;
        }
        return root;
    }

    /// <summary>
    /// Falls back to the key itself, so a missing name shows which entry is absent.
    /// </summary>
    static string Plain(IReadOnlyDictionary<string, string> t, string key) => t.TryGetValue(key, out var v) ? v : key;

    static void Sprite(SceneObject root, string name, float x, float y, Sprite sprite) =>
        root.AddChild(name, new WorldPoint(x, y, 0)).AddComponent(sprite);

    static void Text(SceneObject root, string name, float x, float y, string text, float size, float width, float height, TextAlign align,
        bool bold = false, bool autoSize = false, bool top = false, Rgba8? colour = null)
    {
        root.AddChild(name, new WorldPoint(x, y, 0)).AddComponent(new Label
        {
            Text = text, FontSize = size, Width = width, Height = height, Align = align, VAlign = top ? TextVAlign.Top : TextVAlign.Middle,
            Bold = bold, AutoSize = autoSize, Color = colour ?? Rgba8.White,
        });
    }
}

/// <summary>
/// --contact-sheet FILE: draws every player and enemy card into one picture, four blocks a row, so the
/// pictures and both languages' texts can be looked over together.
/// </summary>
public static class ContactSheet
{
    const int Columns = 4;

    /// <summary>
    /// Returns the process's exit code: 0 once the picture is written, 1 after a reported failure.
    /// Messages, the final success line included, go to the errors writer.
    /// </summary>
    public static unsafe int Run(string file, Options options, TextWriter errors)
    {
        var assets = new FolderAssets(FolderAssets.Locate());
        List<CardData> cards;
        Dictionary<string, string> english, korean;
        try
        {
            cards = CatalogueLoader.Load(assets, CatalogueLoader.PlayerFile).Concat(CatalogueLoader.Load(assets, CatalogueLoader.EnemyFile)).ToList();
            english = CardTexts.ReadLanguage(assets, "English.json");
            korean = CardTexts.ReadLanguage(assets, "Korean.json");
        }
        catch (Exception e) when (e is DataException or AssetException)
        {
            errors.WriteLine("Hexapaw: " + e.Message);
            return 1;
        }

        Action<string> log = options.Verbose ? line => errors.WriteLine(line) : _ => { };
        int blockW = (int)(ContactSheetBlock.CanvasWidth / 2), blockH = (int)(ContactSheetBlock.CanvasHeight / 2);
        if (!DesktopWindow.Open(blockW, blockH, null, errors)) return 1;
        // Declared outside the try so that the finally block can release whichever of the two was
        // created before a failure.
        FontSet? fonts = null;
        TextureCache? textures = null;
        try
        {
            fonts = FontSet.Load(FontSet.PrepareAsync(assets.Root, log).GetAwaiter().GetResult(), log);
            textures = new TextureCache(assets, log);
            using var renderer = new Renderer(fonts, textures);
            var world = new World(new HostServices
            {
                Store = new MemoryStore(), Audio = new SilentAudio(), Assets = assets, Random = new SeededRandom(1),
                System = new FixedSystemInfo(SystemLanguage.English), GameServices = new OfflineGameServices(),
                Screenshot = new NoScreenshot(), Text = fonts.Regular, Log = log,
            });
            world.Camera.Background = ContactSheetBlock.Background;
            world.ScreenWidth = blockW;
            world.ScreenHeight = blockH;

            // Rounds up, so a partly filled last row still gets its space: 8 cards need 2 rows, 9
            // need 3.
            int rows = (cards.Count + Columns - 1) / Columns;
            var sheet = Raylib.GenImageColor(blockW * Columns, blockH * rows, Renderer.ToColor(ContactSheetBlock.Background));
            var target = Raylib.LoadRenderTexture(blockW, blockH);
            try
            {
                for (int i = 0; i < cards.Count; i++)
                {
                    var block = ContactSheetBlock.Build(world, cards[i], english, korean);
                    Raylib.BeginDrawing();
                    Raylib.BeginTextureMode(target);
                    renderer.Draw(world, new Viewport(0, 0, blockW, blockH));
                    Raylib.EndTextureMode();
                    Raylib.EndDrawing();
                    block.Destroy();
                    // Steps the world once after the block is destroyed and before the next one is
                    // built.
                    world.Frame(1f / 60f);

                    var picture = Raylib.LoadImageFromTexture(target.Texture);
                    // Render textures are stored bottom row first, so the copy is turned over
                    // before it goes on the sheet.
                    Raylib.ImageFlipVertical(&picture);
                    // The integer division must come before the multiplication: card 5 lands in
                    // column 1, row 1, at pixel (540, 590).
                    var dest = new Rectangle(i % Columns * blockW, i / Columns * blockH, blockW, blockH);
                    Raylib.ImageDraw(&sheet, picture, new Rectangle(0, 0, blockW, blockH), dest, Color.White);
                    // Raylib images are unmanaged memory; without this, each card would leave its
                    // copy behind.
                    Raylib.UnloadImage(picture);
                }
                Screenshots.WritePng(sheet, file);
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
                Raylib.UnloadImage(sheet);
            }
        }
        catch (IOException e)
        {
            // Only I/O errors become a message here; other exceptions go on to the caller after
            // the clean-up below.
            errors.WriteLine($"Hexapaw: cannot write the contact sheet {file}: {e.Message}");
            return 1;
        }
        finally
        {
            // Graphics resources are released while the context still exists, so the window closes
            // last. The render target and the renderer are already gone by then, released on
            // leaving the try block.
            textures?.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
        errors.WriteLine($"Hexapaw: contact sheet of {cards.Count} cards written to {file}");
        return 0;
    }
}
