/// <summary>What every signal shares: the identity, computed once from the class name.</summary>
public abstract class ABaseSignal : ISignal
{
    protected string _hash = "";

    protected ABaseSignal()
    {
    }

    public string Hash
    {
        get
        {
            if (string.IsNullOrEmpty(_hash))
            {
                _hash = GetType().ToString();
            }

            return _hash;
        }
    }
}
