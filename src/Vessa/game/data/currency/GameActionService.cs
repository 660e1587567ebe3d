/*
 * Answers questions about a GameAction without keeping state or changing a balance. TryExecute and
 * GetCurrencyOperationContext decide by fixed matches on Type and SubType, the numbers set by the
 * GameAction factories.
 */
using Vessa.Configs;

namespace Vessa.Wallet;

/// <summary>Whether a game action can run, and the payment context it carries.</summary>
public class GameActionService
{
    public bool CanExecute(GameAction action) => true;

    /// <summary>No action is sold directly.</summary>
    public bool GetCommerceTarget(GameAction action, out CommerceTarget target)
    {
        target = CommerceTarget.None();
        return false;
    }

    /// <summary>
    /// Only reports whether the type and variant are accepted. Shield and Wanted pass with any
    /// SubType, Sorvel only with 0, and Unit falls through to false.
    /// </summary>
    public bool TryExecute(GameAction action) => action.Type switch
    {
        GameActionType.Shield or GameActionType.Wanted => true,
        GameActionType.Sorvel => action.SubType == 0,
        GameActionType.Puzzle => action.SubType is 0 or 1,
        _ => false,
    };

    /// <summary>
    /// Unit actions pass Target on as the building id: Repair(7) gives "buildingRepair" with "7"
    /// and returns true.
    /// </summary>
    public bool GetCurrencyOperationContext(GameAction action, out CurrencyOperationContext context)
    {
        context = (action.Type, action.SubType) switch
        {
            (GameActionType.Shield, 1) => CurrencyOperationContext.Auto(),
            (GameActionType.Shield, 0) => CurrencyOperationContext.ClickedOnHeader(),
            (GameActionType.Sorvel, 0) => CurrencyOperationContext.SpinCost(),
            (GameActionType.Unit, 1) => CurrencyOperationContext.BuildingRepair(action.Target),
            (GameActionType.Unit, 0) => CurrencyOperationContext.BuildingUpgrade(action.Target),
            _ => CurrencyOperationContext.None(),
        };
        // Unmatched pairs received None(), whose empty context makes the result false.
        return context.Context.Length > 0;
    }
}
