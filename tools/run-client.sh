#!/usr/bin/env bash
# Runs the client on the demo content. Options are passed through (--headless, --frames N, ...).
# With --update the client runs in update mode against a content server on 127.0.0.1 that serves the
# packed content (content/build/); that client ships no packages of its own, so it downloads into its
# cache (in the persistent folder) whatever the cache lacks. The server stops when the client exits.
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
content="$root/content"

if [ $update -eq 1 ]; then
  dotnet build "$root/tools/ContentServer" -c Release -v q -nologo
  server_dll="$root/tools/ContentServer/bin/Release/net10.0/ContentServer.dll"
  out="$root/out/update-client"
  log="$out/content-server.log"
  # The update-mode client's content folder: the demo's scenes and resources, its own configuration, no packages.
  content="$out/content"
  rm -rf "$content"
  mkdir -p "$content/Resources"
  ln -s "$root/content/Scenes" "$content/Scenes"
  for entry in "$root/content/Resources"/*; do
    [ "$(basename "$entry")" = "appConfig.asset.json" ] || ln -s "$entry" "$content/Resources/"
  done
  dotnet "$server_dll" serve --root "$root/content/build" --port 0 >"$log" 2>&1 &
  server=$!
  trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT
  url=""
  for _ in $(seq 1 100); do
    url="$(sed -n 's/^Serving .* at \(http:[^ ]*\)$/\1/p' "$log")"
    [ -n "$url" ] && break
    kill -0 "$server" 2>/dev/null || break
    sleep 0.1
  done
  if [ -z "$url" ]; then
    echo "The content server did not start:" >&2
    cat "$log" >&2
    exit 1
  fi
  # The key the packer signed the catalog with (outside the repository), and the server's address.
  key="$(dotnet "$server_dll" public-key)"
  jq --arg url "$url" --arg key "$key" '.updateMode = true | .contentServerUrl = $url | .contentSigningPublicKey = $key' \
    "$root/content/Resources/appConfig.asset.json" >"$content/Resources/appConfig.asset.json"
  echo "Update mode: the content server serves $root/content/build at $url (its log: $log)"
fi

client=("dotnet" "$root/src/Tideline.Client/bin/Release/net10.0/Tideline.Client.dll" --content "$content" "${args[@]}")
headless=0
for a in "${args[@]}"; do [ "$a" = "--headless" ] && headless=1; done
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display: running under a virtual one (xvfb-run)"
  client=(xvfb-run -a "${client[@]}")
fi
# Not exec: the server, if any, is stopped once the client has exited.
"${client[@]}"
