/*
 * Asks the player to confirm a login or a payment and hands the outcome to the caller's callback.
 * Both entry points first look for a scenario entry under their method name and, failing that,
 * build their text lines and pass them to one shared dialog builder. The outcome therefore arrives
 * in one of two ways: inside the call when the scenario answers, or later from a button click.
 * Nothing is kept between calls, since each dialog holds its own state in the closures of its
 * buttons.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Json;
using Engine.Graphics;
using Engine.Phone.Publisher;
using Engine.UI;

namespace GameClient.Desktop;

/// <summary>
/// The desktop stand-in's own login and payment dialogs, drawn with the UI toolkit above everything else. They look
/// like the platform's pages rather than the game's (a light card), since on a phone the publisher shows them. A
/// method the scenario sets ("methods": {"login": ..., "pay": ...}) is answered by the scenario without a dialog, in
/// the window as headless.
/// </summary>
public sealed class PublisherDialogs(PublisherScenario scenario) : IPublisherDialogs
{
    public const string LoginName = "PublisherLogin";
    public const string PaymentName = "PublisherPayment";

    private static readonly Color32 Card = new(248, 248, 252, 255);
    private static readonly Color32 Ink = new(34, 38, 52, 255);
    private static readonly Color32 Soft = new(110, 116, 138, 255);
    private static readonly Color32 Brand = new(232, 86, 60, 255);

    public void ShowLogin(PublisherAccount account, Action<PublisherBehaviour> done)
    {
        if (AnsweredByScenario("login", done)) return;
        Show(LoginName, "平台账号登录", [$"账号：{account.NickName}", $"ID：{account.OpenId}"], "登录", done);
    }

    public void ShowPayment(string orderJson, Action<PublisherBehaviour> done)
    {
        if (AnsweredByScenario("pay", done)) return;
        string name = "", amount = "", currency = "";
        // An unreadable order still gets a dialog; the player can cancel it.
        if (JsonInput.TryParse(orderJson, out var order, out _) && order is JsonObject o)
        {
            // A missing key and a JSON null both give null here, so either leaves the text empty;
            // a number is turned into its digits.
            name = o["productName"]?.ToString() ?? "";
            amount = o["amount"]?.ToString() ?? "";
            currency = o["currency"]?.ToString() ?? "";
        }
        // Amount 6 gives "¥6" for CNY and "6 USD" for USD; Trim drops the space left over when
        // amount or currency is empty.
        var price = currency == "CNY" ? "¥" + amount : (amount + " " + currency).Trim();
        Show(PaymentName, "确认支付", [$"商品：{name}", $"金额：{price}"], "支付", done);
    }

    /// <summary>
    /// On true, done has already run, before the caller's own call returned, so the caller must
    /// return without showing a dialog or the request would be answered twice.
    /// </summary>
    private bool AnsweredByScenario(string method, Action<PublisherBehaviour> done)
    {
        if (!scenario.Methods.TryGetValue(method, out var behaviour)) return false;
        Console.WriteLine($"publisher dialog skipped: the scenario answers {method}");
        done(behaviour);
        return true;
    }

    private static void Show(string name, string title, string[] lines, string confirm, Action<PublisherBehaviour> done)
    {
        var root = UIStage.Root;
        var layer = new UIPanel { Name = name, Opaque = true, BackgroundColor = new Color32(0, 0, 0, 150), SortingOrder = 100000 };
        layer.SetSize(root.Width, root.Height);
        layer.AddRelation(root, RelationKind.Size);
        var card = layer.AddChild(new UIPanel { Name = "card", BackgroundColor = Card, CornerRadius = 24 });
        // The height grows with the text: two lines give 250 + 112 = 362. It has to be set before
        // the centring below, which reads the card's width and height.
        card.SetSize(560, 250 + lines.Length * 56);
        card.SetXY((root.Width - card.Width) / 2, (root.Height - card.Height) / 2);
        card.AddRelation(layer, RelationKind.CenterX);
        card.AddRelation(layer, RelationKind.CenterY);

        var band = card.AddChild(new UIShape { Name = "brand", FillColor = Brand, CornerRadius = 3 });
        band.SetXY(40, 34);
        band.SetSize(8, 40);
        var head = card.AddChild(new UIText { Name = "title", Text = title, FontSize = 36, Color = Ink, VerticalAlign = VerticalAlign.Middle });
        head.SetXY(64, 28);
        head.SetSize(456, 52);
        var y = 104f;
        foreach (var line in lines)
        {
            var t = card.AddChild(new UIText { Text = line, FontSize = 28, Color = Soft, VerticalAlign = VerticalAlign.Middle });
            t.SetXY(40, y);
            t.SetSize(480, 48);
            y += 56;
        }
        var answered = false;
        // Both buttons end here. The flag lets only the first click through, so done runs at most
        // once per dialog, and the layer is gone before done runs, so a callback may open another
        // dialog.
        void Answer(PublisherBehaviour b)
        {
            if (answered) return;
            answered = true;
            layer.Dispose();
            done(b);
        }
        var cancel = card.AddChild(new UIButton { Name = "btnCancel", Title = "取消", FontSize = 30, Color = new Color32(228, 230, 238, 255), TitleColor = Ink, CornerRadius = 14 });
        // After two lines y is 104 + 112 = 216, so the buttons span 240 to 324 and leave 38 below
        // them in the 362 high card.
        cancel.SetXY(40, y + 24);
        cancel.SetSize(220, 84);
        cancel.SetClick(() => Answer(PublisherBehaviour.Cancel));
        var ok = card.AddChild(new UIButton { Name = "btnConfirm", Title = confirm, FontSize = 30, Color = Brand, CornerRadius = 14 });
        ok.SetXY(300, y + 24);
        ok.SetSize(220, 84);
        ok.SetClick(() => Answer(PublisherBehaviour.Success));
        root.AddChild(layer);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "publisher dialog shown: {0}", name));
    }
}
