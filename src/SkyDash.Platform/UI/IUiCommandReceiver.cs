namespace SkyDash.Platform.UI;

/// <summary>
/// Receives the named commands that content binds to widgets (a button's "onClick" names, an
/// input field's "onEndEdit"). Every component implementing it on the widget's object and its
/// ancestors is called, nearest first; a form's logic on its root object is the usual receiver.
/// </summary>
public interface IUiCommandReceiver
{
    void OnUiCommand(string command, SkyDash.Platform.Scenes.Component source);
}
