namespace PoleRunner.CampaignServer.Admin;

/// <summary>A refused administration request; the message is meant for the operator as it is.</summary>
public sealed class AdminException(string message) : Exception(message);
