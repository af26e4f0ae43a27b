using System.Text;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A help line that names the bound keys: the <see cref="template"/> with
/// every "{Action}" replaced by the key the key map binds to that action,
/// written into the Text on the same object when it is shown and whenever a
/// key is rebound.
/// </summary>
public class KeyHint : Behaviour, ISceneValidation
{
    public string template = "";

    private Text? target;

    protected override void OnEnable()
    {
        target = GetComponent<Text>();
        Host.KeyMap.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Host.KeyMap.Changed -= Refresh;

    private void Refresh()
    {
        if (target is not null) target.text = Fill(template, Host.KeyMap);
    }

    /// <summary>The template with each "{Action}" replaced by its key's label.</summary>
    public static string Fill(string template, KeyMap map)
    {
        var sb = new StringBuilder(template.Length);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i);
            var name = template.Substring(open + 1, close - open - 1);
            if (KeyMap.Exists(name)) sb.Append(KeyMap.KeyLabel(map.KeyOf(name)));
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    public void Validate(SceneValidationContext ctx)
    {
        for (int open = template.IndexOf('{'); open >= 0; open = template.IndexOf('{', open + 1))
        {
            int close = template.IndexOf('}', open + 1);
            if (close < 0) break;
            var name = template.Substring(open + 1, close - open - 1);
            if (!KeyMap.Exists(name)) ctx.Error(nameof(template), $"'{{{name}}}' names no action of the key map");
        }
    }
}
