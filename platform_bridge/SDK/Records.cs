namespace Quorindal.Platform.SDK;

// Records that native messages are mapped into: each field takes the key of the same name; keys without a
// field are ignored, and fields without a key keep their empty value.

/// <summary>The head of a native message.</summary>
public class ReceiveBaseData
{
    public string event_name = "";
    public int code;
    public string message = "";
}

/// <summary>An account result.</summary>
public class ReceiveData : ReceiveBaseData
{
    public ReceiveInfoData? data;
}

/// <summary>The account of an account result.</summary>
public class ReceiveInfoData
{
    public int account_id;
    public List<BindInfos> bind_infos = new();
    public int channel;
    public int game_id;
    public string sign = "";
    public int timestamp;
    public string unbind_id = "";
}

/// <summary>One identity bound to the account.</summary>
public class BindInfos
{
    public int bind_time;
    public string channel = "";
    public string email = "";
    public string identity_credential = "";
    public int identity_type;
    public string name = "";
    public string phone = "";
}

/// <summary>Store products.</summary>
public class ReceiveShopGoods : ReceiveBaseData
{
    public List<ShopGoodsData> data = new();
}

/// <summary>One store product.</summary>
public class ShopGoodsData
{
    public string description = "";
    public string price = "";
    public long price_amount_micros;
    public string price_currency_code = "";
    public string productId = "";
    public string title = "";
    public string type = "";
}

/// <summary>A rewarded advert's state.</summary>
public class ReceiveSlotData : ReceiveBaseData
{
    public SlotData? data;
}

public class SlotData
{
    public string gameSlotID = "";
    public string state = "";
}

/// <summary>A failure or a cancel.</summary>
public class ReceiveFailedData
{
    public int code;
    public string message = "";
}

/// <summary>A custom avatar.</summary>
public class SimpleHeadData
{
    public string event_name = "";
    public string imageResource = "";
}

/// <summary>The result of a network diagnosis.</summary>
public class NetworkEndData
{
    public string event_name = "";
    public string msg = "";
}
