-- The operators' notice: DemoNotice.pull(url, done) fetches it and calls done(title, content) when one is open
-- now, done(nil) otherwise.
local DemoNotice = {}

DemoNotice.URL = "https://127.0.0.1:8082/notice"

function DemoNotice.pull(url, done)
    ScriptApi.ExternalNoticeManager.Pull(url or DemoNotice.URL, function(status, language, title, content, startTime, endTime, sign)
        if status ~= 0 then
            print("DemoNotice: no notice (status " .. tostring(status) .. ")")
            if done then done(nil) end
            return
        end
        -- The window comes as 64-bit integers; Unix seconds fit a Lua number.
        local now, from, to = os.time(), tonumber(tostring(startTime)), tonumber(tostring(endTime))
        if from == nil or to == nil or now < from or now > to then
            print("DemoNotice: the notice \"" .. title .. "\" is not open now")
            if done then done(nil) end
            return
        end
        print("DemoNotice: " .. title .. ": " .. content)
        if done then done(title, content) end
    end)
end

return DemoNotice
