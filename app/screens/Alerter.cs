using Orvo;
using Platform;

/// <summary>
/// A modal message: showing it stops game time; a tap anywhere on its panel closes it and sets the
/// time scale back to 1 (whatever it was before).
/// </summary>
public class Alerter : ManagerSingleton<Alerter>
{
    public Label? alert;

    /// <summary>The panel; a button on it covers it, so any tap on the panel closes the alert.</summary>
    public SceneObject? alertPanel;

    protected override void OnFirstFrame() =>
        alertPanel!.GetComponent<Button>()!.Clicked.AddListener(CloseAlert);

    public void ShowAlert(string msg)
    {
        alert!.Text = msg;
        alertPanel!.Show();
        Time.Scale = 0;
    }

    private void CloseAlert()
    {
        Time.Scale = 1;
        alertPanel!.Hide();
    }
}
