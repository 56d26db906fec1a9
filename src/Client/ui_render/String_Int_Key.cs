/// <summary>A (name, instance id) pair: the key under which alike-named effects below one canvas share an order.</summary>
public struct String_Int_Key
{
    public string strValue;
    public int intValue;

    public String_Int_Key(string strValue, int intValue)
    {
        this.strValue = strValue;
        this.intValue = intValue;
    }
}
