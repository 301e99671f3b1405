using System.Numerics;
using Eggfall.Content;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Story;

namespace Eggfall.Scenes;

/// <summary>
/// Builds the dialogue scene: the climate's backdrop, the adversary standing right of centre, the
/// two framed portraits in the lower corners with the speech box between them, the speaker's name
/// plate, the fade played on a change of speaker, the music, and the next-line control (a click
/// or tap anywhere, Space or Enter).
/// </summary>
public static class DialogueScene
{
    /// <summary>Centre of the speech box; the text and hint are placed from it.</summary>
    public const float BoxY = -2.0f;
    public static readonly Vector2 BoxSize = new(13f, 3f);
    public const float PortraitX = 7.0f;
    public const float PortraitY = -3.7f;
    public const float PortraitSize = 2.3f;
    public const float FigureX = 4.9f;
    /// <summary>Where the figures' feet are: on the name plate that sits on the box's top edge.</summary>
    public const float FigureFeetY = -0.12f;
    /// <summary>Figures taller than this are drawn smaller, so every head stays in view.</summary>
    public const float FigureMaxHeight = 4.7f;
    public const float NamePlateX = 4.9f;
    /// <summary>The box border of the Ice climate; the Desert recolours it.</summary>
    public static readonly Color IceBorder = Color.FromBytes(0x86, 0xCC, 0xF4);

    private static readonly (string Character, string Art)[] Portraits =
    {
        (ManageDialogue.HummingBird, "portrait_hummingbird"),
        (ManageDialogue.Owl, "portrait_owl"),
        (ManageDialogue.Bear, "portrait_bear"),
        (ManageDialogue.RoadRunner, "portrait_roadrunner"),
        (ManageDialogue.Cactus, "portrait_cactus"),
    };

    private static readonly (string Character, string Art)[] Figures =
    {
        (ManageDialogue.Owl, "figure_owl"),
        (ManageDialogue.Bear, "figure_bear"),
        (ManageDialogue.RoadRunner, "figure_roadrunner"),
        (ManageDialogue.Cactus, "figure_cactus"),
    };

    public static IEnumerable<float> Create(Scene scene)
    {
        var b = new Build(scene);
        var content = b.Content;

        var camGo = b.Object("Main Camera", null, 0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Background = Color.FromBytes(0x9C, 0xCF, 0xEA);

        var background = b.Sprite("Background", "dialogue_bg_0", null, 0, 0, SortingLayerNames.Background, 0);
        yield return 0.1f;

        // The full figures, hidden until the script gives them a slot.
        var characters = b.Object("Characters");
        var idle = FigureIdle();
        foreach (var (name, art) in Figures)
        {
            var sprite = b.Art(art);
            float scale = MathF.Min(1f, FigureMaxHeight / sprite.Size.Y);
            var figure = b.Object(name, characters, FigureX, FigureFeetY + scale * sprite.Size.Y / 2f);
            b.Sprite("Body", art, figure, 0, 0, SortingLayerNames.Default, 5, scale);
            figure.AddComponent<Animator>().Controller = idle;
            figure.SetActive(false);
        }
        yield return 0.3f;

        // The presenter and the script share one object with the portraits and the box under it.
        var dialogue = b.Object("Dialogue");
        var music = dialogue.AddComponent<AudioSource>();
        music.IsMusic = true;
        music.Volume = b.Engine.Session.Volumes.Music;
        var manager = dialogue.AddComponent<DialogueManager>();
        var script = dialogue.AddComponent<ManageDialogue>();
        dialogue.AddComponent<FitToViewWidth>().designWidth = 2f * (PortraitX + PortraitSize / 2f) + 0.6f;

        var portrait1 = Portrait(b, DialogueManager.Portrait1, dialogue, -PortraitX);
        var portrait2 = Portrait(b, DialogueManager.Portrait2, dialogue, PortraitX);

        var box = b.Image("Box", "speech_box", dialogue, 0, BoxY, BoxSize.X, BoxSize.Y, SortingLayerNames.UI, 2);
        NoPointer(box);
        var borders = b.Image(ManageDialogue.Borders, "speech_box_border", box, 0, 0, BoxSize.X, BoxSize.Y, SortingLayerNames.UI, 3, IceBorder);
        NoPointer(borders);

        // The line sits over the box's body, outside the box's own tree so mirroring never flips it.
        var text = b.Label("Text", "", dialogue, 0, BoxY + 0.38f, 11.4f, 1.6f, 0.58f, Palette.Ink, SortingLayerNames.UI, 6);

        var plate = b.Image("Name Plate", "hud_plate", dialogue, -NamePlateX, BoxY + BoxSize.Y / 2f + 0.05f, 3.4f, 0.8f, SortingLayerNames.UI, 7);
        NoPointer(plate);
        var nameLabel = b.Label("Name", "", plate, 0, 0.02f, 2.9f, 0.56f, 0.42f, Palette.Ink, SortingLayerNames.UI, 8, bold: true);
        plate.SetActive(false);
        var speakerName = dialogue.AddComponent<SpeakerName>();
        speakerName.portrait1 = portrait1;
        speakerName.portrait2 = portrait2;
        speakerName.plate = plate;
        speakerName.label = nameLabel;
        speakerName.sideX = -NamePlateX;

        var hint = b.Object("Next Hint", dialogue, 5.15f, BoxY - 0.6f);
        // Read at a glance at any window size: full ink on the box's cream, no smaller than the hint beside it.
        b.Label("Skip", "Esc: skip", hint, -2.05f, 0, 2.2f, 0.44f, 0.36f, Palette.Ink, SortingLayerNames.UI, 6, TextAlign.Right);
        b.Label("Label", "Next", hint, -0.3f, 0, 1.1f, 0.46f, 0.38f, Palette.Ink, SortingLayerNames.UI, 6, TextAlign.Right, bold: true);
        NoPointer(b.Image("Icon", "icon_next", hint, 0.45f, 0, 0.36f, 0.36f, SortingLayerNames.UI, 6));
        hint.AddComponent<Animator>().Controller = HintPulse();
        yield return 0.6f;

        var fade = b.Image("Fade", null, null, 0, 0, 1, 1, SortingLayerNames.Windows, 100, new Color(0f, 0f, 0f, 0f));
        NoPointer(fade);
        FillView(fade);
        fade.AddComponent<Animator>().Controller = GameContent.Animations(content).Fade;

        // Next-line control: the whole screen is the button, and Space or Enter press it too.
        var next = b.Image("Next Line", null, null, 0, 0, 1, 1, SortingLayerNames.Windows, 90, new Color(0f, 0f, 0f, 0f));
        FillView(next);
        var button = next.AddComponent<Button>();
        button.ClickSound = content.Clip(Sounds.DialogueNext);
        button.AddListener($"{nameof(DialogueManager)}.{nameof(DialogueManager.ShowNext)}", manager.ShowNext);
        next.AddComponent<NextLineKeys>().button = button;
        next.AddComponent<SkipDialogue>().manager = manager;

        manager.text = text;
        manager.box = box;
        manager.fade = fade;

        script.characters = characters;
        script.background = background;
        script.box = box;
        script.audioSource = music;
        foreach (var (name, art) in Portraits) script.sprites.Add(NamedAfter(content, name, art));
        for (int i = 0; i < 4; i++) script.spritesBG.Add(b.Art($"dialogue_bg_{i}"));
        script.clips.Add(content.Clip(Sounds.MusicDialogueIce));
        script.clips.Add(content.Clip(Sounds.MusicDialogueDesert));
        yield return 1f;
    }

    private static GameObject Portrait(Build b, string name, GameObject parent, float x)
    {
        var go = b.Image(name, null, parent, x, PortraitY, PortraitSize, PortraitSize, SortingLayerNames.UI, 4);
        var image = go.GetComponent<Image>()!;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // Without a picture an image is a plain box: a slot stays hidden until the script fills it.
        go.SetActive(false);
        return go;
    }

    /// <summary>The portrait art under the character's own name, which is how the script finds it.</summary>
    private static Sprite NamedAfter(ContentLibrary content, string character, string art)
    {
        var drawn = content.Sprite(art);
        return content.RegisterSprite(new Sprite(character, drawn.Size, drawn.Rasterise, drawn.Pivot));
    }

    private static void NoPointer(GameObject go)
    {
        if (go.GetComponent<UIElement>() is { } ui) ui.RaycastTarget = false;
    }

    private static void FillView(GameObject go)
    {
        var anchor = go.AddComponent<Anchor>();
        anchor.Edge = Vector2.Zero;
        anchor.FillView = true;
    }

    /// <summary>A slow breathing bob of a standing figure.</summary>
    private static AnimatorController FigureIdle()
    {
        var clip = new AnimationClip("Idle", 2.4f, true, new[]
        {
            new AnimationTrack("Body", AnimatedProperty.PositionY, new[] { 0f, 1.2f, 2.4f }, new[] { 0f, 0.07f, 0f }),
        });
        return new AnimatorController("DialogueFigure", "Idle", new[] { new AnimatorState("Idle", clip) });
    }

    /// <summary>The next-line hint fades gently in and out.</summary>
    private static AnimatorController HintPulse()
    {
        var clip = new AnimationClip("Pulse", 1.6f, true, new[]
        {
            new AnimationTrack("Label", AnimatedProperty.ColorA, new[] { 0f, 0.8f, 1.6f }, new[] { 1f, 0.35f, 1f }),
            new AnimationTrack("Icon", AnimatedProperty.ColorA, new[] { 0f, 0.8f, 1.6f }, new[] { 1f, 0.35f, 1f }),
            new AnimationTrack("Icon", AnimatedProperty.PositionX, new[] { 0f, 0.8f, 1.6f }, new[] { 0.45f, 0.55f, 0.45f }),
        });
        return new AnimatorController("NextHint", "Pulse", new[] { new AnimatorState("Pulse", clip) });
    }
}
