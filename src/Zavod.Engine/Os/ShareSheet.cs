using System.Numerics;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.Engine.Os;

/// <summary>
/// The desktop's share sheet: an overlay over the whole window with the subject, the start of the text,
/// the attached file's name and its picture, and four choices: send by mail (the desktop's composer through
/// xdg-email), open the file, copy the text, close. One sheet at a time; showing another replaces it.
/// </summary>
public sealed partial class ShareSheet : Component
{
    /// <summary>Drawn above every canvas of the application.</summary>
    public const int SortingOrder = 1000;

    public const string SendByMailText = "Отправить по почте";
    public const string OpenFileText = "Открыть файл";
    public const string CopyTextText = "Копировать текст";
    public const string CopiedText = "Текст скопирован";
    public const string CloseText = "Закрыть";

    /// <summary>How much of the text the sheet shows; the whole text is what is shared.</summary>
    public const int TextPreviewLength = 240;

    /// <summary>
    /// Linux limits one argument to 128 KiB, and xdg-email hands the composer one mailto: address in which
    /// every byte of the subject, the body and the attachment's path is percent-encoded (three characters
    /// each): the body is cut so that this address stays under the limit and the composer still opens.
    /// </summary>
    public const int MaxMailAddressLength = 126_000;

    /// <summary>Room in the address for its scheme, field names and separators.</summary>
    private const int MailAddressOverhead = 200;

    private static readonly Color Dim = new(0, 0, 0, 0.55f);
    private static readonly Color Panel = Color.White;
    private static readonly Color Ink = Color.FromHex("#1B1F24");
    private static readonly Color Muted = Color.FromHex("#5F6B7A");
    private static readonly Color ButtonFill = Color.FromHex("#E8EEF8");
    private static readonly Color ButtonInk = Color.FromHex("#1F4E9A");

    private ShareSheetRequest request = new();
    private Label? copyLabel;

    /// <summary>Where the sheet's choices go; the desktop by default.</summary>
    public static ILauncher Launcher { get; set; } = new ShareSheetProcessLauncher();

    /// <summary>The sheet on screen, if any.</summary>
    public static ShareSheet? Current { get; private set; }

    public ShareSheetRequest Request => request;

    /// <summary>The file's name as the sheet shows it, or a note that nothing is attached.</summary>
    public string AttachmentCaption => request.AttachmentPath is { } path ? "Файл: " + Path.GetFileName(path) : "Без файла";

    /// <summary>Shows the sheet for a request in the active scene, above everything else.</summary>
    public static ShareSheet Show(ShareSheetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Current.IsAlive())
        {
            Current.Close();
        }

        var root = new GameObject("Share Sheet");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
        var sheet = root.AddComponent<ShareSheet>(s => s.request = request);
        sheet.Build();
        Current = sheet;
        Log.Info($"Share sheet: \"{request.Subject}\", {sheet.AttachmentCaption}");
        return sheet;
    }

    /// <summary>The arguments for xdg-email: subject, body and the attachment, each its own argument.</summary>
    public static IReadOnlyList<string> MailArguments(ShareSheetRequest request)
    {
        var arguments = new List<string> { "--utf8", "--subject", request.Subject, "--body", MailBody(request) };
        if (request.AttachmentPath is { } path)
        {
            arguments.Add("--attach");
            arguments.Add(Path.GetFullPath(path));
        }

        return arguments;
    }

    /// <summary>
    /// The text as far as it fits the mail address (see <see cref="MaxMailAddressLength"/>), cut between
    /// whole characters, never inside a surrogate pair.
    /// </summary>
    public static string MailBody(ShareSheetRequest request)
    {
        var used = Encoded(request.Subject) + Encoded(request.AttachmentPath is { } path ? Path.GetFullPath(path) : string.Empty);
        var room = MaxMailAddressLength - MailAddressOverhead - used;
        var text = request.Text;
        var kept = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            room -= 3 * rune.Utf8SequenceLength;
            if (room < 0)
            {
                return text[..kept];
            }

            kept += rune.Utf16SequenceLength;
        }

        return text;
    }

    private static int Encoded(string text) => 3 * System.Text.Encoding.UTF8.GetByteCount(text);

    /// <summary>The start of the text as one paragraph, cut at <see cref="TextPreviewLength"/> with an ellipsis.</summary>
    public static string TextPreview(string text)
    {
        var flat = string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)).Trim();
        return flat.Length <= TextPreviewLength ? flat : flat[..TextPreviewLength].TrimEnd() + "…";
    }

    public void SendByMail()
    {
        var body = MailBody(request);
        if (body.Length < request.Text.Length)
        {
            Log.Warning($"Share: the text has {request.Text.Length} characters; the mail body keeps the first {body.Length}, as much as one mail address holds");
        }

        Launcher.Launch("xdg-email", MailArguments(request));
        Close();
    }

    public void OpenFile()
    {
        if (request.AttachmentPath is not { } path)
        {
            return;
        }

        // Our own file in the cache folder, handed to the desktop's opener as one argument.
        Launcher.Launch("xdg-open", [Path.GetFullPath(path)]);
        Close();
    }

    public void CopyText()
    {
        var label = copyLabel;
        Launcher.CopyTextAsync(request.Text).ContinueWith(
            task =>
            {
                if (task.Exception is { } failure)
                {
                    Log.Error($"Share: copying the text failed: {failure.GetBaseException().Message}");
                    return;
                }

                Threading.MainThread.Post(() =>
                {
                    if (label.IsAlive())
                    {
                        label.Text = CopiedText;
                    }
                });
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public void Close()
    {
        if (Current == this)
        {
            Current = null;
        }

        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    private void Build()
    {
        var root = (RectTransform)Transform;
        var dim = RectTransform.Create("Dim", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dim.GameObject.AddComponent<Image>(i => i.Color = Dim);

        // The panel rises from the bottom and is as tall as what it shows.
        var panel = RectTransform.Create("Panel", root, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.GameObject.AddComponent<Image>(i => i.Color = Panel);
        panel.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(60, 60, 48, 60);
            g.Spacing = 24;
            g.ChildForceExpandHeight = false;
        });
        panel.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);

        AddLabel(panel, "Title", "Поделиться", 52, Ink, bold: true);
        AddLabel(panel, "Subject", request.Subject, 42, Ink, bold: true);

        var row = RectTransform.Create("Text And Picture", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        row.GameObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 32;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        var text = AddLabel(row, "Text", TextPreview(request.Text), 34, Muted, bold: false);
        text.GameObject.AddComponent<LayoutElement>(e =>
        {
            e.PreferredWidth = 0;
            e.FlexibleWidth = 1;
        });
        if (request.Preview is { } preview)
        {
            var picture = RectTransform.Create("Picture", row, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            picture.GameObject.AddComponent<LayoutElement>(e =>
            {
                e.PreferredWidth = 280;
                e.PreferredHeight = 280;
            });
            picture.GameObject.AddComponent<Image>(i =>
            {
                i.Sprite = Sprite.Whole(preview);
                i.PreserveAspect = true;
            });
        }

        AddLabel(panel, "Attachment", AttachmentCaption, 34, Ink, bold: false);
        AddButton(panel, SendByMailText, SendByMail);
        if (request.AttachmentPath is not null)
        {
            AddButton(panel, OpenFileText, OpenFile);
        }

        copyLabel = AddButton(panel, CopyTextText, CopyText);
        AddButton(panel, CloseText, Close);
    }

    private static Label AddLabel(RectTransform parent, string name, string text, float size, Color color, bool bold)
    {
        var rect = RectTransform.Create(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        return rect.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Wrap = true;
            l.Alignment = TextAlignment.UpperLeft;

            // The sheet shows the text as it will be sent, markup and all.
            l.RichText = false;
        });
    }

    private static Label AddButton(RectTransform panel, string text, Action onClick)
    {
        var rect = RectTransform.Create(text, panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rect.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 120);
        rect.GameObject.AddComponent<Image>(i => i.Color = ButtonFill);
        rect.GameObject.AddComponent<ShareSheetButton>(b => b.Clicked = onClick);
        var caption = RectTransform.Create("Caption", rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return caption.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 40;
            l.Color = ButtonInk;
            l.Bold = true;
            l.Alignment = TextAlignment.MiddleCenter;
            l.RichText = false;
        });
    }

}
