-- Tips the framework shows for the channel SDK's answers (a failed or cancelled login, payment
-- results): the line goes to the screen that is open, and the login panel lets the player retry.

PopupTipPanel = {
    -- The last tip shown (the tests and the bots read it).
    last = "",
}

function PopupTipPanel.ShowTip(text)
    text = tostring(text or "")
    PopupTipPanel.last = text
    print("PopupTipPanel.ShowTip " .. text)
    if LoginPanel.IsOpen() then
        LoginPanel.ShowTip(text)
    elseif CityPanel.IsOpen() then
        CityPanel.AddLine("（" .. text .. "）")
    end
end
