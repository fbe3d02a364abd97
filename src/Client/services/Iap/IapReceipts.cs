using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>The store's receipt text: which store, the transaction, and the store's own payload (text).</summary>
public sealed class Receipt
{
    [JsonInclude] public string Store = "";
    [JsonInclude] public string TransactionID = "";
    [JsonInclude] public string Payload = "";

    public Receipt() { }

    public Receipt(string store, string transactionID, string payload)
    {
        Store = store;
        TransactionID = transactionID;
        Payload = payload;
    }

    /// <summary>The record in <paramref name="json"/>; null when it is not a JSON object of this shape.</summary>
    public static Receipt? CreateFromJSON(string? json)
    {
        var r = IapJson.Read<Receipt>(json);
        if (r == null) return null;
        r.Store ??= ""; r.TransactionID ??= ""; r.Payload ??= "";
        return r;
    }
}

/// <summary>A Google Play receipt's payload: the purchase as JSON text and its signature.</summary>
public sealed class PayloadAndroid
{
    [JsonInclude] public string json = "";
    [JsonInclude] public string signature = "";

    public PayloadAndroid() { }

    public PayloadAndroid(string json, string signature)
    {
        this.json = json;
        this.signature = signature;
    }

    public static PayloadAndroid? CreateFromJSON(string? text)
    {
        var r = IapJson.Read<PayloadAndroid>(text);
        if (r == null) return null;
        r.json ??= ""; r.signature ??= "";
        return r;
    }
}

/// <summary>The Google Play purchase itself.</summary>
public sealed class PayloadJson
{
    [JsonInclude] public string orderId = "";
    [JsonInclude] public string packageName = "";
    [JsonInclude] public string productId = "";
    [JsonInclude] public string purchaseTime = "";
    [JsonInclude] public string purchaseState = "";
    [JsonInclude] public string developerPayload = "";
    [JsonInclude] public string purchaseToken = "";

    public PayloadJson() { }

    public PayloadJson(string orderId, string packageName, string productId, string purchaseTime, string purchaseState, string developerPayload, string purchaseToken)
    {
        this.orderId = orderId;
        this.packageName = packageName;
        this.productId = productId;
        this.purchaseTime = purchaseTime;
        this.purchaseState = purchaseState;
        this.developerPayload = developerPayload;
        this.purchaseToken = purchaseToken;
    }

    public static PayloadJson? CreateFromJSON(string? text)
    {
        var r = IapJson.Read<PayloadJson>(text);
        if (r == null) return null;
        r.orderId ??= ""; r.packageName ??= ""; r.productId ??= ""; r.purchaseTime ??= "";
        r.purchaseState ??= ""; r.developerPayload ??= ""; r.purchaseToken ??= "";
        return r;
    }
}

/// <summary>Reads the receipt records: every field a string (numbers are taken as their text), unknown keys ignored.</summary>
static class IapJson
{
    static readonly JsonSerializerOptions Options = new() { Converters = { new AnyAsString() } };

    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            return document.RootElement.Deserialize<T>(Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Any JSON value of a string field as text: a number or a flag as written, an object as its JSON.</summary>
    sealed class AnyAsString : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String) return reader.GetString();
            if (reader.TokenType == JsonTokenType.Null) return "";
            using var value = JsonDocument.ParseValue(ref reader);
            return value.RootElement.GetRawText();
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
