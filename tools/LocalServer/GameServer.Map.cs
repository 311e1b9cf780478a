using HotFix.ExcelTable;
using PB = HallPB;

namespace LocalServer;

/// <summary>The city map: buying a house charges its price and adds the house to the player's houses.</summary>
public sealed partial class GameServer
{
    [GameHandler(PB.ProtoCode.EBuyHouse)]
    private async Task OnBuyHouse(ServerConnection c, string account, byte[] message)
    {
        var request = PB.BuyHouse.Parser.ParseFrom(message);
        var row = FeatureTable<House>()?.GetValueOrDefault(request.HouseId);
        var resp = Honour<PB.BuyHouseResp>(c, account, "house purchase", data =>
        {
            if (row == null)
            {
                return (null!, "no house " + request.HouseId);
            }
            // The game cannot show a house without a layout, so none is sold.
            if (!HotFix.HouseSaleUI.HousesWithLayout.Contains(request.HouseId))
            {
                return (null!, "house " + request.HouseId + " has no layout");
            }
            var build = data.BuildDB ??= new PB.BuildDB();
            if (build.HouseDBList.Any(h => h.HouseId == request.HouseId))
            {
                return (null!, "house already held");
            }
            if ((data.StoryDB?.Chapter ?? 0) < row.Condition)
            {
                return (null!, "story chapter " + row.Condition + " not reached");
            }
            // The house table counts 0 as coins and 1 as diamonds.
            var kind = row.PriceType == 1 ? ReplyDiamond : ReplyCoin;
            if (Held(data, kind) < row.Price)
            {
                return (null!, "cannot pay " + row.Price);
            }
            var house = new PB.HouseDB
            {
                HouseId = request.HouseId,
                Have = true,
                // No camera yet: the game opens a new house on its layout's own view.
                MainRoleInfo = data.UserDB?.UserAttribute?.MainRoleInfo?.Clone(),
            };
            build.HouseDBList.Add(house);
            var answer = new PB.BuyHouseResp { HouseId = request.HouseId, HouseDB = house.Clone() };
            if (row.Price > 0)
            {
                answer.NotifyChangeList.Add(AddValue(data, kind, -row.Price));
            }
            return (answer, null);
        });
        if (resp != null)
        {
            await c.SendAsync(PB.ProtoCode.EBuyHouseResp, resp).ConfigureAwait(false);
        }
    }
}
