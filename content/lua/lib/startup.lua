-- Start script: run first once the script state is up.
print("startup.lua loaded")
