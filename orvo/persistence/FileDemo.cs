using Orvo;
using Platform;

namespace FileDemo;

/// <summary>Shows the file store at work: each run logs a number one higher than the run before.</summary>
public class FileDemo : Behaviour
{
    private DataDemo? data;

#pragma warning disable CS0169 // a second slot the demo's scene shows, left empty on purpose
    private DataDemo? data1;
#pragma warning restore CS0169

    protected override void OnFirstFrame()
    {
        OpenOrCreateData();
        ReadData();
    }

    private void OpenOrCreateData()
    {
        data = Orvo.File.Open<DataDemo>("");
    }

    private void ReadData()
    {
        Log.Info(data!.gold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        data.gold += 1;
    }

    public class DataDemo : Serializable
    {
        public int gold = 0;
    }
}
