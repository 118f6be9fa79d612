using System.Reactive.Disposables;
using System.Reactive.Linq;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>A yes/no question over the other screens.</summary>
public sealed class Popup : Screen
{
    public Label Label = null!;
    public Button Yes = null!;
    public Button No = null!;

    /// <summary>Each subscription shows the question and answers once: true for yes, false for no.</summary>
    public IObservable<bool> Ask(string text) => Observable.Create<bool>(observer =>
    {
        Label.Text = text;
        Show();
        // With keys or a pad the safe answer has the focus.
        if (Input.LastDevice != InputDevice.Pointer) UiFocus.Focus(No);
        Action? onYes = null, onNo = null;
        onYes = () => Answer(true);
        onNo = () => Answer(false);
        Yes.Clicked += onYes;
        No.Clicked += onNo;
        return Disposable.Create(() =>
        {
            Yes.Clicked -= onYes;
            No.Clicked -= onNo;
        });

        void Answer(bool value)
        {
            Yes.Clicked -= onYes;
            No.Clicked -= onNo;
            observer.OnNext(value);
            Hide();
            observer.OnCompleted();
        }
    });
}
