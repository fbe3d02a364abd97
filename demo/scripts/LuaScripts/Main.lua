-- Placeholder entry script: the host runs this file, then calls the global Main.
function Main()
    print("Main.lua: demo scripts loaded")
end
