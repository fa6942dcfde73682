// Minimal JSON document model, reader and writer used by the battle library.
// Objects keep their key order so that the texts we write are stable.
#pragma once

#include <cstdint>
#include <string>
#include <utility>
#include <vector>

namespace battle {

class JsonValue {
public:
    enum class Kind { Null, Bool, Number, String, Array, Object };

    JsonValue() = default;
    static JsonValue boolean(bool b);
    static JsonValue number(double d);
    static JsonValue string(std::string s);
    static JsonValue array();
    static JsonValue object();

    Kind kind() const { return kind_; }
    bool isNull() const { return kind_ == Kind::Null; }
    bool isNumber() const { return kind_ == Kind::Number; }
    bool isString() const { return kind_ == Kind::String; }
    bool isArray() const { return kind_ == Kind::Array; }
    bool isObject() const { return kind_ == Kind::Object; }
    bool isBool() const { return kind_ == Kind::Bool; }

    bool asBool() const { return bool_; }
    double asNumber() const { return number_; }
    const std::string& asString() const { return string_; }
    const std::vector<JsonValue>& items() const { return items_; }
    const std::vector<std::pair<std::string, JsonValue>>& members() const { return members_; }

    // Object lookup; returns nullptr when the key is absent or this is not an object.
    const JsonValue* find(const std::string& key) const;

    // Builders for writing.
    JsonValue& push(JsonValue v);
    JsonValue& set(const std::string& key, JsonValue v);

private:
    Kind kind_ = Kind::Null;
    bool bool_ = false;
    double number_ = 0;
    std::string string_;
    std::vector<JsonValue> items_;
    std::vector<std::pair<std::string, JsonValue>> members_;
};

struct JsonError {
    std::string message;
    size_t offset = 0;
};

// Parses a complete JSON text. Returns false and fills err on malformed input.
bool parseJson(const std::string& text, JsonValue& out, JsonError& err);

// Compact writer; non-ASCII characters are written as UTF-8, controls escaped.
std::string writeJson(const JsonValue& v);

}  // namespace battle
