#!/usr/bin/env bash
# Runs the client on the demo content. Options are passed through (--headless, --frames N, ...).
# With --update the client runs in update mode and ships no packages of its own: it takes its content
# from the content server below (content/build/), downloading into its cache what the cache lacks.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
update=0
args=()
for a in "$@"; do
  if [ "$a" = "--update" ]; then update=1; else args+=("$a"); fi
done
bash "$root/tools/setup.sh"
dotnet build "$root/src/Tideline.Client" -c Release -v q -nologo
# Pack the content when a source file, the packer or the package format changed since the last pack.
stamp="$root/content/build/.packed"
if [ ! -f "$stamp" ] || [ -n "$(find "$root/content" "$root/tools/ContentPacker" "$root/src/Tideline.Engine/Packages" \
    \( -path "$root/content/build" -o -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]; then
  dotnet run --project "$root/tools/ContentPacker" -c Release -v q -- --content "$root/content"
  touch "$stamp"
fi
dotnet build "$root/tools/GameServer" -c Release -v q -nologo
dotnet build "$root/tools/ContentServer" -c Release -v q -nologo
dotnet build "$root/tools/ChatServer" -c Release -v q -nologo
dotnet build "$root/tools/TranslationServer" -c Release -v q -nologo
# The local game server the demo connects to; the content server of update mode and of the module road
# at the configuration's content server and module-update base URLs (127.0.0.1:6688); and the demo's web endpoints on 127.0.0.1:7701
# (content/Resources/demoWeb.txt): the notice, and a sea chart that drips in and whose first transfer
# is cut, for the download to resume. All stop with the client.
dotnet "$root/tools/GameServer/bin/Release/net10.0/GameServer.dll" --port 7001 --push-every 5 &
game_server=$!
dotnet "$root/tools/ContentServer/bin/Release/net10.0/ContentServer.dll" serve --root "$root/content/build" --port 6688 > /dev/null &
content_server=$!
served="$(mktemp -d)"
head -c 2000000 /dev/urandom > "$served/chart.bin"
dotnet "$root/tools/ContentServer/bin/Release/net10.0/ContentServer.dll" serve --root "$served" --port 7701 \
  --only-path /chart.bin --drip-bytes 16384 --drip-ms 40 --cut-first-after 800000 > /dev/null &
web_server=$!
# The chat service on 127.0.0.1:7700 (tools/ChatServer/chatserver.json), whose bot answers in the room
# the demo joins with the account of content/Resources/demoChat.txt.
dotnet "$root/tools/ChatServer/bin/Release/net10.0/ChatServer.dll" --config "$root/tools/ChatServer/chatserver.json" > /dev/null &
chat_server=$!
# The translation stand-in on a free loopback port: it writes the client's translation settings (its URL
# and development keys) to translation.json in the user's configuration folder, where the client reads them.
translation_settings="${XDG_CONFIG_HOME:-$HOME/.config}/tideline/translation.json"
rm -f "$translation_settings"
dotnet "$root/tools/TranslationServer/bin/Release/net10.0/TranslationServer.dll" serve --settings "$translation_settings" > /dev/null &
translation_server=$!
trap 'kill "$game_server" "$content_server" "$web_server" "$chat_server" "$translation_server" 2>/dev/null || true; rm -rf "$served"' EXIT
for _ in $(seq 100); do [ -s "$translation_settings" ] && break; sleep 0.1; done
for port in 6688 7701 7700; do
  for _ in $(seq 100); do (exec 3<>/dev/tcp/127.0.0.1/$port) 2>/dev/null && break; sleep 0.1; done
done
content="$root/content"
packaged=0
for a in "${args[@]}"; do [ "$a" = "--update-mode" ] && packaged=1; done
if [ $update -eq 1 ] || [ $packaged -eq 1 ]; then
  # The demo's scenes and resources with a configuration of its own: update mode and the public half of
  # the key the packer signs with (outside the repository, made on first use). The update road ships no
  # packages (it downloads them); --update-mode reads the built ones.
  content="$root/out/client-content"
  rm -rf "$content"
  mkdir -p "$content/Resources"
  ln -s "$root/content/Scenes" "$content/Scenes"
  [ $update -eq 1 ] || ln -s "$root/content/build" "$content/build"
  for entry in "$root/content/Resources"/*; do
    [ "$(basename "$entry")" = "appConfig.asset.json" ] || ln -s "$entry" "$content/Resources/"
  done
  key="$(dotnet "$root/tools/ContentServer/bin/Release/net10.0/ContentServer.dll" public-key)"
  jq --arg key "$key" '.updateMode = true | .contentSigningPublicKey = $key' \
    "$root/content/Resources/appConfig.asset.json" >"$content/Resources/appConfig.asset.json"
fi
client=("dotnet" "$root/src/Tideline.Client/bin/Release/net10.0/Tideline.Client.dll" --content "$content" --game-server 127.0.0.1:7001 "${args[@]}")
headless=0
for a in "${args[@]}"; do [ "$a" = "--headless" ] && headless=1; done
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display: running under a virtual one (xvfb-run)"
  xvfb-run -a "${client[@]}"
else
  "${client[@]}"
fi
