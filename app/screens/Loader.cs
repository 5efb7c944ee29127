using Platform;

/// <summary>
/// The loading scene's privacy-policy popup: hidden when the scene starts. Its buttons open the
/// policy page and accept it; nothing in the start-up shows the popup.
/// </summary>
public partial class Loader : Behaviour
{
    public static Loader? instance;

    public SceneObject policyPopup = null!;
    public Button policyBtn = null!;
    public Button acceptPolicyBtn = null!;
    public string policyUrl = "";
    public float delay = 2;
    public string sceneToLoad = "";

    protected override void OnCreate()
    {
        instance = this;
        policyBtn.Clicked.AddListener(OpenPolicy);
        acceptPolicyBtn.Clicked.AddListener(AcceptPolicy);
    }

    protected override void OnFirstFrame() => LoadGame();

    public void LoadGame() => policyPopup.Hide();

    public void Destruct()
    {
        instance = null;
        Owner.World?.Destroy(Owner);
    }

    private void OpenPolicy() => App.OpenUrl(policyUrl);

    private void AcceptPolicy()
    {
        Data.instance.isPolicyAccepted = true;
        LoadGame();
    }
}
