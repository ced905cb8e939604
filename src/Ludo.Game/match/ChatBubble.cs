using Ludo.Platform;

namespace Ludo.Game;

/// <summary>One chat line in the chat box.</summary>
public sealed class TypeMessageBox : Behaviour
{
    public Text? messageTxt;
    /// <summary>The list the line sits in, laid out again as soon as the text changes.</summary>
    public ScrollList? list;

    public void Update_Message_Box(string msg)
    {
        if (messageTxt != null) messageTxt.text = msg;
        list?.DoLayout();
    }
}
