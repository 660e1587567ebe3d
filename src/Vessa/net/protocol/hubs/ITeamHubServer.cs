/*
 * Each call takes one request object and answers whether it worked; SendChat, Plead and CreateTeam
 * also bring back data.
 */
namespace Quintrel.Common;

/// <summary>Calls the client makes on the team hub: team chat, donation requests and membership.</summary>
public interface ITeamHubServer
{
    /// <summary>
    /// ITypedResponseObject shows a caller only the result and, through Deconstruct, the success
    /// flag; Code and Message belong to IBaseResponseObject, which it does not extend.
    /// </summary>
    Task<ITypedResponseObject<SendChatResponse>> SendChat(SendChatRequest request);

    Task<ITypedResponseObject<PleadResponse>> Plead(PleadRequest request);

    Task<IBaseResponseObject> Donate(DonateRequest request);

    Task<IBaseResponseObject> DeleteChat(DeleteChatRequest request);

    Task<ITypedResponseObject<CreateTeamResponse>> CreateTeam(CreateTeamRequest request);

    Task<IBaseResponseObject> EditTeam(EditTeamRequest request);

    Task<IBaseResponseObject> DeleteTeam(DeleteTeamRequest request);

    Task<IBaseResponseObject> JoinTeam(JoinTeamRequest request);

    Task<IBaseResponseObject> ConfirmJoin(ConfirmJoinRequest request);

    /// <summary>
    /// The request names both team and user, while ConfirmJoin takes the user alone.
    /// </summary>
    Task<IBaseResponseObject> DeleteJoin(DeleteJoinRequest request);

    Task<IBaseResponseObject> InviteToTeam(InviteToTeamRequest request);

    Task<IBaseResponseObject> DeleteInvite(DeleteInviteRequest request);

    Task<IBaseResponseObject> LeaveTeam(LeaveTeamRequest request);

    Task<IBaseResponseObject> BanFromTeam(BanFromTeamRequest request);
}
