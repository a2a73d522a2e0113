using Halvora.Protocol;

namespace Halvora.Ludo;

/// <summary>The Ludo table's protocol records. Seats and tokens start at zero and without token lists.</summary>
public sealed class RequestResponseModel
    : RequestResponseModelBase<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>
{
    private RequestResponseModel() { }

    public class Chair : ChairRecord
    {
    }

    public class TokenList : TokenListRecord
    {
    }

    public class Rule : RuleRecord
    {
    }
}
