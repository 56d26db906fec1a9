-- Script bundle manifest: bundle name -> content hash and the script assets it holds.
return {
    bundleInfos = {
        ["lua/game"] = {
            hash = "fb2eca8b446742f09baeada76a060a95",
            deps = {
                "assets/game/luabundle/game/hello.lua.bytes",
            },
        },
        ["lua/lib"] = {
            hash = "72cc2744d2c86aea3cc91b4dea058982",
            deps = {
                "assets/game/luabundle/lib/startup.lua.bytes",
            },
        },
    },
}
