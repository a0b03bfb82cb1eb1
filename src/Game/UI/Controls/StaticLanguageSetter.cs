using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>Marks a static label that is fixed per language; the game ships one language, so it sets nothing.</summary>
public class StaticLanguageSetter : Component
{
    // Which language table row the label would take; unread while the game ships one language.
    public int languageId;
    Text? mText;

    public Text? Label => mText;

    protected override void Start() => mText = GetComponent<Text>();
}
