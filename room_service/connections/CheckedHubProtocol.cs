using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using RoomProtocol;

namespace RoomService.Connections;

/// <summary>
/// The JSON hub protocol with two holes closed. A call whose arguments do not bind reaches the hub with
/// <see cref="RejectedArguments"/> in their place, so it is answered like every call (the framework would answer
/// with an untyped error, or not at all for an unknown method). A message of a type the protocol does not know
/// closes the connection: the framework would skip it yet never move past it, and the connection would hang.
/// </summary>
internal sealed class CheckedHubProtocol(IHubProtocol inner) : IHubProtocol
{
    // The method that carries the rejection of a call to a method the hub lacks.
    private const string UnknownMethodCarrier = nameof(IRoomHub.LeaveRoom);

    public string Name => inner.Name;
    public int Version => inner.Version;
    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        long unread = input.Length;
        if (inner.TryParseMessage(ref input, binder, out message))
        {
            if (message is InvocationBindingFailureMessage failure)
                message = Rejected(failure, binder);
            return true;
        }
        if (input.Length != unread)
            throw new HubException(RoomResult.Fail(RoomErrorCode.UnknownMessage, "The message's type is not one of the hub protocol's.").ToString());
        return false;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);

    private static InvocationMessage Rejected(InvocationBindingFailureMessage failure, IInvocationBinder binder)
    {
        try
        {
            binder.GetParameterTypes(failure.Target);
        }
        catch (Exception)
        {
            return new InvocationMessage(failure.InvocationId, UnknownMethodCarrier,
                [new RejectedArguments($"The hub has no method '{Shorten(failure.Target)}'.", KnownMethod: false)]);
        }
        return new InvocationMessage(failure.InvocationId, failure.Target,
            [new RejectedArguments(Reason(failure.BindingFailure.SourceException), KnownMethod: true)]);
    }

    // The protocol wraps what went wrong in a general "error binding arguments"; the inner error says what.
    private static string Reason(Exception exception)
    {
        Exception cause = exception is InvalidDataException { InnerException: { } inner } ? inner : exception;
        return "The arguments do not fit the method: " + Shorten(cause.Message);
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
